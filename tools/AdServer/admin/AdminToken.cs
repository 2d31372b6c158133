using System.Security.Cryptography;
using System.Text;

namespace Tidrel.AdServer;

/// <summary>
/// The admin interface's bearer token. Only a hash of it is kept, and requests are checked by comparing hashes in
/// constant time, so neither the time taken nor a memory dump tells the token.
/// </summary>
public sealed class AdminToken
{
    /// <summary>The shortest token accepted.</summary>
    public const int MinLength = 16;

    private readonly byte[] hash;

    private AdminToken(byte[] hash) => this.hash = hash;

    /// <summary>Reads the token from a file: its content, without surrounding white space.</summary>
    /// <exception cref="ArgumentException">The file is missing, unreadable, or holds a token that is too short.</exception>
    public static AdminToken FromFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"The admin token file \"{path}\" cannot be read: {e.Message}", nameof(path), e);
        }

        if (text.Length < MinLength || text.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException(
                $"The admin token file \"{path}\" must hold one token of at least {MinLength} characters without spaces.", nameof(path));
        }

        return new AdminToken(Hash(text));
    }

    /// <summary>Whether an Authorization header carries this token as "Bearer TOKEN".</summary>
    public bool Accepts(string? authorization)
    {
        const string Scheme = "Bearer ";
        var given = authorization is not null && authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            ? authorization[Scheme.Length..].Trim()
            : "";
        // Always hash and compare, also without a token, so a missing header takes as long as a wrong one.
        return CryptographicOperations.FixedTimeEquals(Hash(given), hash) && given.Length > 0;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
