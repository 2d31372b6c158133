using System.Text;

namespace Halvern.Utility;

/// <summary>MD5 checksums as 32 lower-case hexadecimal digits.</summary>
public static class CryptographyUtility
{
    /// <summary>The MD5 of the text (UTF-8) as lower-case hexadecimal.</summary>
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return MD5(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>The MD5 of the bytes as lower-case hexadecimal.</summary>
    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }
}
