/*
 * Loads a bundle on an Android world after its file has moved into the package, and checks that
 * the recording flag cannot be switched on there.
 */
using Engine;
using Velstra.Tests.Fixtures;
using Object = Engine.Object;

namespace Velstra.Tests.assets;

[Collection(ProcessStateCollection.Name)]
public sealed class ResourceManagerPhoneTests : IDisposable
{
    readonly BundleWorld _phone = new(RuntimePlatform.Android);

    public void Dispose() => _phone.Dispose();

    [Fact]
    public void A_bundle_missing_from_the_data_path_is_read_from_the_package_and_recording_stays_off()
    {
        _phone.Build(new() { ["asset/x.rbnd"] = [] });
        // Build has to write the file first; after the move the package holds the only copy.
        _phone.MoveIntoPackage("asset/x.rbnd");
        Object?[]? answer = null;
        _phone.Resources.LoadPrefab("x", "item", objects => answer = objects);
        _phone.RunUntil(() => answer is not null);
        Assert.Equal("x", answer![0]!.name);

        _phone.Resources.SetFilterFlag(true);
        Assert.False(_phone.Resources.is_filter);
    }
}
