/*
 * Covers the server's long-lived identity key and the signature it puts on a key exchange. One
 * part stores the key in a file and reads it back, including a file that holds no key. The other
 * signs a pair of session public keys, then verifies them with the public half after a round trip
 * through its text form. Key files live in a folder made for each test case and deleted
 * afterwards.
 */
using System.Security.Cryptography;
using GameServer;
using Proto;

namespace Net.Tests;

/// <summary>The game server's identity key file and the signature that binds a key exchange to it.</summary>
public sealed class ServerIdentityKeyTests : IDisposable
{
    private readonly string mDirectory = Path.Combine(Path.GetTempPath(), "identity-key-" + Guid.NewGuid().ToString("N"));

    public ServerIdentityKeyTests() => Directory.CreateDirectory(mDirectory);

    public void Dispose() => Directory.Delete(mDirectory, recursive: true);

    [Fact]
    public void The_key_is_made_on_first_use_for_the_user_alone_and_read_back_after()
    {
        // The "nested" folder does not exist yet, so creating the key must also create the folders
        // above it.
        string path = Path.Combine(mDirectory, "nested", "identity.pem");
        var log = new StringWriter();
        using var made = ServerIdentityKey.LoadOrCreate(path, log);
        using var read = ServerIdentityKey.LoadOrCreate(path, TextWriter.Null);

        Assert.Equal(ServerHandshake.PublicKeyText(made), ServerHandshake.PublicKeyText(read));
        // Unix modes do not exist on Windows, where reading them throws. Elsewhere the match is
        // exact: any group or other permission fails it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // The note names the file and the public half; nothing of the private key.
        string note = log.ToString();
        Assert.Contains(path, note);
        Assert.Contains(ServerHandshake.PublicKeyText(made), note);
        string privateKey = Convert.ToBase64String(made.ExportPkcs8PrivateKey());
        Assert.DoesNotContain(privateKey[..24], note);
    }

    [Fact]
    public void A_file_that_holds_no_key_is_refused_with_its_path_and_left_as_it_was()
    {
        string path = Path.Combine(mDirectory, "identity.pem");
        File.WriteAllText(path, "not a key");

        var error = Assert.Throws<InvalidDataException>(() => ServerIdentityKey.LoadOrCreate(path, TextWriter.Null));
        Assert.StartsWith(path + ": not a PEM private key", error.Message);
        // A file that cannot be read as a key must not be replaced by a new one, because that
        // would silently change the server's identity.
        Assert.Equal("not a key", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_signature_holds_only_for_the_two_keys_it_was_made_over(bool otherClient, bool otherServer, bool valid)
    {
        using var identity = ServerIdentityKey.InMemory();
        using var client = new SessionKeyAgreement();
        using var server = new SessionKeyAgreement();
        using var other = new SessionKeyAgreement();
        byte[] signature = ServerHandshake.Sign(identity, client.PublicKey, server.PublicKey);

        using var trusted = ServerHandshake.ImportPublicKey(ServerHandshake.PublicKeyText(identity));
        // Verify returns null when the signature holds and a reason when it does not. Swapping in
        // the unrelated key on either side must break it, so both public keys are covered by the
        // signature.
        string? refused = ServerHandshake.Verify(trusted, otherClient ? other.PublicKey : client.PublicKey, otherServer ? other.PublicKey : server.PublicKey, signature);
        Assert.Equal(valid, refused is null);
    }

    public static TheoryData<string> NotP256PublicKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The texts fail at different depths: one is not Base64, one decodes to three bytes that
        // form no key, and the last is a well-formed key on the wrong curve. Callers see the same
        // exception type for them all.
        return new() { "", "not base64!", "AAAA", ServerHandshake.PublicKeyText(p384) };
    }

    [Theory]
    [MemberData(nameof(NotP256PublicKeys))]
    public void A_trusted_key_that_is_not_a_P256_public_key_is_refused(string text)
    {
        Assert.Throws<CryptographicException>(() => ServerHandshake.ImportPublicKey(text));
    }
}
