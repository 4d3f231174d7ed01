/*
 * Compares the cost of signature and SHA-256 checks with that of the plain list and MD5 checks.
 * Setup builds a manifest and a file list from the same names and sizes, signs the manifest with a
 * key made on the spot, and writes one large random file with both of its hashes. The benchmarks
 * only read this state, so they can run in any order. Categories pair each check with its own
 * baseline, and each method returns a result so that the work cannot be optimised away.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NSec.Cryptography;

namespace Velstra.Benchmarks;

/// <summary>
/// What signed updates add, each beside the current path in the same run: verifying the signed manifest of a
/// 10,000-entry release (target: 2 ms or less) beside reading a file list of as many entries, and the SHA-256 check
/// of a 64 MiB download beside the MD5 check of the same file (target: no slower).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TrustBenchmarks
{
    const int Entries = 10_000;
    const int FileSize = 64 << 20;

    byte[] _manifest = [];
    string _signature = "";
    TrustedKeys _keys = null!;
    byte[] _list = [];
    string _file = "";
    ReleaseManifest _fileManifest = null!;
    string _md5 = "";

    [GlobalSetup]
    public void SetUp()
    {
        var random = new System.Random(3);
        var sha = new byte[32];
        var md5 = new byte[16];
        var manifest = new ReleaseManifest
        {
            Kind = ReleaseManifest.ReleaseKind, Platform = "android", VersionBig = 1, VersionSmall = 2,
            Created = DateTimeOffset.UtcNow, Expires = DateTimeOffset.UtcNow.AddDays(30),
        };
        var files = new List<FileData>();
        for (int i = 0; i < Entries; i++)
        {
            // The index in the name keeps the keys distinct, so the manifest really holds 10,000
            // entries, 200 to a group; entry 123 is asset/group23/bundle_123.rbnd.
            var name = $"asset/group{i % 50}/bundle_{i}.rbnd";
            random.NextBytes(sha);
            random.NextBytes(md5);
            // From 1 byte to one byte short of 10 MiB, as the upper bound is exclusive.
            int size = random.Next(1, 10_240 * 1024);
            manifest.Files[name] = new ManifestEntry(sha, size);
            files.Add(new FileData(name, Convert.ToHexStringLower(md5), Util.SizeInKiB(size), 1));
        }
        _manifest = manifest.Encode();
        using var key = SigningKeys.Create();
        // The signature is made over these encoded bytes, so VerifyManifest must be given the same
        // array unchanged.
        _signature = SigningKeys.Sign(_manifest, [key]);
        _keys = TrustedKeys.Parse(SigningKeys.PublicKeyLine(key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));
        _list = FileList.Encode(files);

        _file = Path.Combine(Path.GetTempPath(), $"velstra-trust-bench-{Environment.ProcessId}.bin");
        var bytes = new byte[FileSize];
        random.NextBytes(bytes);
        File.WriteAllBytes(_file, bytes);
        _fileManifest = new ReleaseManifest();
        _fileManifest.Files["asset/big.rbnd"] = new ManifestEntry(SHA256.HashData(bytes), bytes.Length);
        _md5 = Util.md5file(_file);
        // CheckFile returns null for a match; a mismatch stops the run here, so that Sha256Check
        // does not time a failed check.
        if (ReleaseVerifier.CheckFile(_fileManifest, "asset/big.rbnd", _file) != null) throw new InvalidOperationException("the file does not verify");
    }

    [GlobalCleanup]
    public void CleanUp() => File.Delete(_file);

    [Benchmark(Baseline = true), BenchmarkCategory("manifest")]
    public int ReadFileList() => FileList.Parse(_list).Count;

    /// <summary>
    /// The kind and platform repeat those set on the manifest in setup, and the current time falls
    /// within its 30 days.
    /// </summary>
    [Benchmark, BenchmarkCategory("manifest")]
    public int VerifyManifest() =>
        ReleaseVerifier.Verify(_manifest, _signature, _keys, ReleaseManifest.ReleaseKind, "android", DateTimeOffset.UtcNow, TimeSpan.Zero, (1, 1)).Files.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("file")]
    public bool Md5Check() => SDLManager.FileMatches(_file, _md5);

    [Benchmark, BenchmarkCategory("file")]
    public bool Sha256Check() => ReleaseVerifier.CheckFile(_fileManifest, "asset/big.rbnd", _file) == null;
}
