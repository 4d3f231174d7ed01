/*
 * Checks the rules by which a signed manifest, and then a file it lists, is accepted or refused.
 * Manifest builds a valid release 1.2 that a test alters through a callback; the result is
 * encoded, signed and passed to Verify, which supplies a fixed clock, one trusted key and an
 * installed version of 1.1. Signatures cover the exact encoded bytes, so changes must be made
 * before signing unless the test is about tampering.
 */
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Velstra.Tests.hot_update.trust;

public sealed class ReleaseVerifierTests : IDisposable
{
    /// <summary>
    /// A fixed time keeps the expiry cases independent of the day the tests run.
    /// </summary>
    static readonly DateTimeOffset s_now = new(2027, 1, 4, 8, 0, 0, TimeSpan.Zero);
    static readonly TimeSpan s_skew = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Eight bytes long, which the length check further down relies on.
    /// </summary>
    static readonly byte[] s_script = Encoding.UTF8.GetBytes("return 1");

    readonly Key _key = SigningKeys.Create();
    /// <summary>
    /// A valid key that is left out of the trusted list.
    /// </summary>
    readonly Key _stranger = SigningKeys.Create();

    public void Dispose()
    {
        _key.Dispose();
        _stranger.Dispose();
    }

    TrustedKeys Trusted => TrustedKeys.Parse(SigningKeys.PublicKeyLine(_key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));

    /// <summary>
    /// The callback runs last, so it can override any field or add files.
    /// </summary>
    static ReleaseManifest Manifest(Action<ReleaseManifest>? change = null)
    {
        var manifest = new ReleaseManifest
        {
            Kind = ReleaseManifest.ReleaseKind,
            Platform = "android",
            VersionBig = 1,
            VersionSmall = 2,
            Created = s_now.AddDays(-1),
            Expires = s_now.AddDays(29),
        };
        manifest.Files["lua/lua.luac"] = new ManifestEntry(SHA256.HashData(s_script), s_script.Length);
        change?.Invoke(manifest);
        return manifest;
    }

    /// <summary>
    /// Null for the installed version means 1.1 here, so this helper cannot ask for a check without
    /// a comparison.
    /// </summary>
    ReleaseManifest Verify(byte[] bytes, string signatures, (int, int)? installed = null, DateTimeOffset? now = null) =>
        ReleaseVerifier.Verify(bytes, signatures, Trusted, ReleaseManifest.ReleaseKind, "android", now ?? s_now, s_skew, installed ?? (1, 1));

    [Fact]
    public void A_manifest_signed_by_a_trusted_key_verifies_as_the_bytes_it_was_signed_as()
    {
        var bytes = Manifest().Encode();

        var verified = Verify(bytes, SigningKeys.Sign(bytes, [_key]));

        Assert.Equal("1.2", verified.Version);
        Assert.Equal(s_script.Length, verified.Files["lua/lua.luac"].Size);
        // Null means the file matches; otherwise the result is the reason.
        Assert.Null(ReleaseVerifier.CheckBytes(verified, "lua/lua.luac", s_script));
        // A rotation signs with an unknown next key beside the trusted one.
        Assert.Equal("1.2", Verify(bytes, SigningKeys.Sign(bytes, [_stranger, _key])).Version);
    }

    /// <summary>
    /// Rows are built without a test instance, so each holds a function that receives the instance
    /// and can reach its keys. The last column is a part of the expected message. In the last row
    /// 0.9 is older than 1.1, because the big number decides before the small one.
    /// </summary>
    public static TheoryData<string, Func<ReleaseVerifierTests, (byte[] bytes, string signatures)>, string> Refusals => new()
    {
        { "not signed", t => (Manifest().Encode(), ""), "is not signed" },
        { "unknown key", t => Signed(Manifest(), t._stranger), "not signed by a trusted key" },
        { "one byte changed after signing", t => Tampered(t, Manifest()), "not signed by a trusted key" },
        { "signature of another manifest", t => (Manifest().Encode(), SigningKeys.Sign(Manifest(m => m.VersionSmall = 3).Encode(), [t._key])), "not signed by a trusted key" },
        { "not a manifest", t => Signed("{\"format\":\"other\"}"u8.ToArray(), t._key), "malformed" },
        { "another platform", t => Signed(Manifest(m => m.Platform = "ios"), t._key), "is for \"ios\"" },
        { "a config manifest", t => Signed(Manifest(m => m.Kind = ReleaseManifest.ConfigKind), t._key), "not a release manifest" },
        { "expired beyond the allowance", t => Signed(Manifest(m => m.Expires = s_now.AddMinutes(-6)), t._key), "expired" },
        { "older than installed", t => Signed(Manifest(m => m.VersionSmall = 0), t._key), "older than the installed 1.1" },
        { "older major version", t => Signed(Manifest(m => (m.VersionBig, m.VersionSmall) = (0, 9)), t._key), "older than the installed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Manifests_that_must_not_be_trusted_are_refused_with_the_reason(string _, Func<ReleaseVerifierTests, (byte[] bytes, string signatures)> make, string reason)
    {
        var (bytes, signatures) = make(this);

        var refused = Assert.Throws<ManifestRefusedException>(() => Verify(bytes, signatures));

        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void Clock_skew_rollback_marks_and_a_forced_comparison_let_a_manifest_through()
    {
        // Four minutes past expiry is within the five-minute allowance; the refused row uses six.
        var late = Manifest(m => m.Expires = s_now.AddMinutes(-4)).Encode();
        Assert.Equal("1.2", Verify(late, SigningKeys.Sign(late, [_key])).Version);

        // Version 1.0 is below the installed 1.1 and passes only because the signed manifest is
        // marked as a rollback.
        var rollback = Manifest(m => (m.VersionSmall, m.Rollback) = (0, true)).Encode();
        Assert.Equal("1.0", Verify(rollback, SigningKeys.Sign(rollback, [_key])).Version);

        var older = Manifest(m => m.VersionSmall = 0).Encode();
        // Calls the verifier directly to pass null as the installed version, which skips the
        // comparison.
        Assert.Equal("1.0", ReleaseVerifier.Verify(older, SigningKeys.Sign(older, [_key]), Trusted, ReleaseManifest.ReleaseKind, "android", s_now, s_skew, null).Version);
    }

    [Fact]
    public void A_file_is_checked_for_its_listing_length_and_sha256()
    {
        var manifest = Manifest();
        var changed = (byte[])s_script.Clone();
        // Turns the final "1" into "0": the length stays 8, so only the hash can reveal it.
        changed[^1] ^= 1;

        Assert.Contains("does not match its signed SHA-256", ReleaseVerifier.CheckBytes(manifest, "lua/lua.luac", changed));
        // One extra byte makes 9, and the length is reported rather than the hash.
        Assert.Contains("is 9 bytes", ReleaseVerifier.CheckBytes(manifest, "lua/lua.luac", [.. s_script, 0]));
        Assert.Contains("not in the signed manifest", ReleaseVerifier.CheckBytes(manifest, "lua/other.luac", s_script));
    }

    [Fact]
    public void Paths_written_with_escapes_read_back_and_a_manifest_out_of_order_or_with_a_path_twice_is_malformed()
    {
        string[] paths = ["lua/lua.luac", "asset/a+b <c>.rbnd", "asset/中文.rbnd", "StreamingAssets"];
        var manifest = Manifest(m =>
        {
            // The size is in UTF-8 bytes, not characters: each of the two Chinese characters takes
            // three. The first path overwrites the entry Manifest added, so exactly these four
            // remain.
            foreach (var path in paths) m.Files[path] = new ManifestEntry(SHA256.HashData(Encoding.UTF8.GetBytes(path)), Encoding.UTF8.GetByteCount(path));
        });

        var read = ReleaseManifest.Parse(manifest.Encode());

        // Entries are ordered by their UTF-8 bytes, whatever order they were added in.
        Assert.Equal(paths.Order(Comparer<string>.Create(ManifestFiles.CompareUtf8)), read.Files.Keys);
        foreach (var path in paths)
            Assert.Null(ReleaseVerifier.CheckBytes(read, path, Encoding.UTF8.GetBytes(path)));
        Assert.False(read.Files.ContainsKey("asset/other.rbnd"));

        var text = Encoding.UTF8.GetString(Manifest().Encode());
        // Cuts out the only file entry, from its opening brace up to the bracket that closes the
        // list.
        var entry = text[text.IndexOf("{\"path\"", StringComparison.Ordinal)..text.LastIndexOf(']')];
        // The first list repeats a path, the second puts "lua/a.luac" after "lua/lua.luac"; one
        // strict ordering rule catches both.
        foreach (var files in new[] { entry + "," + entry, entry + "," + entry.Replace("lua/lua.luac", "lua/a.luac") })
        {
            var bad = Encoding.UTF8.GetBytes(text.Replace(entry, files));
            Assert.Contains("not in order", Assert.Throws<FormatException>(() => ReleaseManifest.Parse(bad)).Message);
        }
    }

    [Fact]
    public void Trusted_key_lists_refuse_a_key_id_that_is_not_its_keys()
    {
        var line = SigningKeys.PublicKeyLine(_key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
        var otherId = SigningKeys.KeyId(_stranger.PublicKey.Export(KeyBlobFormat.RawPublicKey));

        // Comment and blank lines are skipped, leaving one key.
        Assert.Equal(1, TrustedKeys.Parse("# release key\n" + line + "\n\n").Count);
        // The second word of a key line is its id; swapping in the stranger's id must be noticed
        // although the key itself is valid.
        Assert.Contains("does not belong", Assert.Throws<FormatException>(() => TrustedKeys.Parse(line.Replace(line.Split(' ')[1], otherId))).Message);
        Assert.Contains("not base64", Assert.Throws<FormatException>(() => TrustedKeys.Parse("ed25519 00 ***")).Message);
    }

    static (byte[], string) Signed(ReleaseManifest manifest, Key key) => Signed(manifest.Encode(), key);

    static (byte[], string) Signed(byte[] bytes, Key key) => (bytes, SigningKeys.Sign(bytes, [key]));

    /// <summary>
    /// Signs first and then changes the first "2" in the bytes to "3", so the signature belongs to
    /// the earlier content.
    /// </summary>
    static (byte[], string) Tampered(ReleaseVerifierTests t, ReleaseManifest manifest)
    {
        var bytes = manifest.Encode();
        var signatures = SigningKeys.Sign(bytes, [t._key]);
        var at = Array.IndexOf(bytes, (byte)'2');
        bytes[at] = (byte)'3';
        return (bytes, signatures);
    }
}
