using System.Text;

namespace Halvern.Utility;

/// <summary>MD5 checksums as 32 lower-case hexadecimal digits.</summary>
public static class CryptographyUtility
{
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return MD5(Encoding.UTF8.GetBytes(input));
    }

    public static string MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));
    }
}
