using Engine.Storage;

namespace Zor.Tests.Util;

[Collection(ProcessWideState.Name)]
public sealed class ResourcesToolsTests : IDisposable
{
    public void Dispose() => BuiltinResources.Unregister("tests/greeting");

    [Fact]
    public void Built_in_text_is_found_by_path_and_a_missing_one_is_none()
    {
        BuiltinResources.Register("tests/greeting", "你好");

        Assert.Equal("你好", ResourcesTools.LoadText("tests/greeting"));
        Assert.Null(ResourcesTools.LoadText("tests/no-such-resource"));
    }

    [Fact]
    public void Cipher_settings_come_from_their_built_in_resource()
    {
        var saved = XXTEA.LoadedSettings;
        try
        {
            BuiltinResources.Register(CipherSettings.ResourceName, "{\"key\":\"resource key\",\"delta\":\"0x01020304\",\"cycleBase\":8}");
            XXTEA.LoadedSettings = null;

            Assert.Equal("resource key", XXTEA.GetResKey());
            Assert.Equal((0x01020304u, 8), (XXTEA.Settings.Delta, XXTEA.Settings.CycleBase));

            BuiltinResources.Unregister(CipherSettings.ResourceName);
            XXTEA.LoadedSettings = null;
            var error = Assert.Throws<InvalidOperationException>(() => XXTEA.Settings);
            Assert.Contains("cipher_settings", error.Message);
        }
        finally
        {
            BuiltinResources.Unregister(CipherSettings.ResourceName);
            XXTEA.LoadedSettings = saved;
        }
    }
}
