/*
 * Checks that NativePreload.DriverFile goes through a colon-separated folder list in order and
 * returns the first driver file found, using empty files in a temporary folder.
 */
using Lodix.Engine.Desktop.Platform;

namespace Lodix.Engine.Desktop.Tests.Platform;

public sealed class NativePreloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-dri-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_driver_is_looked_for_in_the_named_folders_in_their_order()
    {
        var first = Directory.CreateDirectory(Path.Combine(_dir, "a")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(_dir, "b")).FullName;
        var third = Directory.CreateDirectory(Path.Combine(_dir, "c")).FullName;
        File.WriteAllBytes(Path.Combine(second, "swrast_dri.so"), []);
        File.WriteAllBytes(Path.Combine(third, "swrast_dri.so"), []);

        // The double colon makes an empty entry, which must be passed over. The first folder has
        // no driver and the other two do, so the second wins.
        Assert.Equal(Path.Combine(second, "swrast_dri.so"), NativePreload.DriverFile($"{first}::{second}:{third}"));
        // Folders named without the driver: nothing to load ahead, even when the usual folders have one.
        Assert.Null(NativePreload.DriverFile(first));
    }
}
