/*
 * Checks how trust passes from the key shipped with the package to later keys. A release manifest
 * can name the next keys; verifying it moves the trust on and stores the signed manifest as a link
 * in the data folder. Follow later replays the links from the package key, in number order, so a
 * link counts only if the keys reached before it signed it.
 */
using System.Text;
using NSec.Cryptography;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.hot_update.trust;

[Collection(ProcessStateCollection.Name)]
public sealed class KeyRotationTests : IDisposable
{
    readonly TempFolder _data = new();
    readonly Key _first = SigningKeys.Create();
    readonly Key _second = SigningKeys.Create();
    readonly Key _third = SigningKeys.Create();

    public void Dispose()
    {
        _data.Dispose();
        foreach (var key in new[] { _first, _second, _third }) key.Dispose();
    }

    static string Line(Key key) => SigningKeys.PublicKeyLine(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    (byte[] manifest, byte[] signature) Rotation(Key[] signers, Key next, string version)
    {
        // The version argument is only the small number: "2" makes release 1.2. NextKeys is part
        // of the encoded bytes, so the signatures cover it.
        var manifest = new ReleaseManifest
        {
            Kind = ReleaseManifest.ReleaseKind, Platform = "android", VersionBig = 1, VersionSmall = int.Parse(version),
            Created = DateTimeOffset.UtcNow.AddDays(-60), Expires = DateTimeOffset.UtcNow.AddDays(30), NextKeys = Line(next) + "\n",
        }.Encode();
        return (manifest, Encoding.UTF8.GetBytes(SigningKeys.Sign(manifest, signers)));
    }

    [Fact]
    public void Two_rotations_move_the_trust_from_the_package_key_to_the_third_key_and_are_followed_at_the_next_start()
    {
        var package = TrustedKeys.Parse(Line(_first));
        var trust = new UpdateTrust(package, TimeSpan.Zero, "android", _data.Root);

        // The trusted first key signs beside its successor; the second rotation below is signed
        // without the key it introduces.
        var (m1, s1) = Rotation([_first, _second], _second, "2");
        trust.VerifyRelease(m1, s1, (1, 1));
        var (m2, s2) = Rotation([_second], _third, "3");
        trust.VerifyRelease(m2, s2, (1, 2));

        var id = Assert.Single(trust.Keys.KeyIds);
        Assert.True(TrustedKeys.Parse(Line(_third)).Contains(id));
        // Starting again from the package key, the two stored links must lead to the same single
        // key.
        var restarted = KeyRotation.Follow(package, _data.Root, out int links);
        Assert.Equal(2, links);
        Assert.Equal([id], restarted.KeyIds);
        // The retired package key no longer signs anything this client takes.
        var (m3, s3) = Rotation([_first], _first, "4");
        // Version 1.4 is newer than the installed 1.3 and has not expired, so the signer is what
        // gets it refused.
        Assert.Throws<ManifestRefusedException>(() => new UpdateTrust(package, TimeSpan.Zero, "android", _data.Root).VerifyRelease(m3, s3, (1, 3)));
    }

    [Fact]
    public void A_stored_link_that_was_changed_ends_the_chain_there()
    {
        var package = TrustedKeys.Parse(Line(_first));
        var (m1, s1) = Rotation([_first], _second, "2");
        var (m2, s2) = Rotation([_second], _third, "3");
        KeyRotation.Record(_data.Root, 1, m1, Encoding.UTF8.GetString(s1));
        // Flipping one bit after signing leaves the second signature without matching bytes.
        m2[^3] ^= 1;
        KeyRotation.Record(_data.Root, 2, m2, Encoding.UTF8.GetString(s2));

        using var log = new LogCapture();
        var keys = KeyRotation.Follow(package, _data.Root, out int links);

        Assert.Equal(1, links);
        // The first link still holds, so trust stops at the second key and does not fall back to
        // the package key.
        Assert.True(KeyRotation.SameKeys(keys, TrustedKeys.Parse(Line(_second))));
        Assert.Contains(log.Errors, line => line.Contains("key rotation 2"));
    }
}
