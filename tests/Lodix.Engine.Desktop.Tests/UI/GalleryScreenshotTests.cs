/*
 * Renders the gallery scene and compares it with a stored reference picture, allowing small
 * differences. The content is published to a temporary folder, loaded as a bundle, run for a few
 * frames and captured. With LODIX_UPDATE_REFERENCE set to 1, the screenshot replaces the reference
 * in the source tree and the comparison is skipped.
 */
using Lodix.Engine.Desktop.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lodix.Engine.Desktop.Tests.UI;

public class GalleryScreenshotTests
{
    private const string Reference = "UI/gallery-reference.png";

    /// <summary>A channel may differ by this much (font hinting, filtering) before a pixel counts as changed.</summary>
    private const int ChannelTolerance = 40;

    /// <summary>Share of changed pixels the comparison accepts.</summary>
    private const double PixelTolerance = 0.005;

    [DisplayFact]
    public void The_gallery_matches_its_reference_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"lodix-gallery-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "gallery.png");
        // The gallery comes from its bundle, published from the content sources, as ./lodix gallery shows it
        // (published first: the publisher runs an engine of its own).
        var res = Path.Combine(dir, "res");
        Lodix.Publisher.ContentPublisher.Publish(Path.Combine(SourceDir(), "..", "..", "game", "content"), res);
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var drawer = DesktopUi.Attach(host);
        var bundle = Lodix.Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(res, "gallery"));
        host.Runtime.Scenes.LoadScene(bundle.GetAllScenePaths()[0]);
        // A few frames first: the immediate-mode window settles its layout and draws one frame late.
        for (var i = 0; i < 5; i++) host.RunOneFrame();
        string? saved = null;
        host.ScreenshotSaved += p => saved = p;
        host.RequestScreenshot(shot);
        for (var i = 0; i < 30 && saved == null; i++) host.RunOneFrame();
        Assert.Equal(shot, saved);
        // Comes before the update branch, so a nearly empty screen cannot be accepted as the new
        // reference.
        Assert.True(drawer.LastItemCount > 100, $"only {drawer.LastItemCount} items drawn");

        // The comparison reads the copy beside the test binaries, while an update writes to the
        // source tree, so a new reference counts only once that copy is refreshed.
        var referencePath = Path.Combine(AppContext.BaseDirectory, Reference);
        if (Environment.GetEnvironmentVariable("LODIX_UPDATE_REFERENCE") == "1")
        {
            File.Copy(shot, Path.Combine(SourceDir(), Reference), overwrite: true);
            return;
        }
        var actual = Read(host.GraphicsDevice, shot);
        var expected = Read(host.GraphicsDevice, referencePath);
        // The loop below uses one index for both pictures, which is only valid when their sizes
        // match.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var diff = new Color[actual.Pixels.Length];
        var changed = 0;
        for (var i = 0; i < diff.Length; i++)
        {
            var a = actual.Pixels[i];
            var e = expected.Pixels[i];
            // The largest difference in one channel decides, and alpha is ignored: differences of
            // 10, 41 and 0 count as changed, three of 40 do not.
            var d = Math.Max(Math.Abs(a.R - e.R), Math.Max(Math.Abs(a.G - e.G), Math.Abs(a.B - e.B)));
            if (d > ChannelTolerance)
            {
                changed++;
                diff[i] = Color.Red;
            }
            else diff[i] = new Color(e.R / 3, e.G / 3, e.B / 3);
        }
        var share = (double)changed / diff.Length;
        // In a 1136 x 640 picture of 727,040 pixels, 3,635 changed ones still pass and 3,636 fail.
        if (share > PixelTolerance)
        {
            var diffPath = Path.Combine(dir, "gallery-diff.png");
            using var t = new Texture2D(host.GraphicsDevice, actual.Width, actual.Height);
            t.SetData(diff);
            using (var f = File.Create(diffPath)) t.SaveAsPng(f, actual.Width, actual.Height);
            Assert.Fail($"{share:P2} of the pixels differ from {Reference} (changed pixels in red: {diffPath}; screenshot: {shot}). " +
                        "Run with LODIX_UPDATE_REFERENCE=1 to accept a deliberate change.");
        }
        // Reached only when the pictures match; a failed comparison throws earlier and leaves the
        // screenshot and the difference picture for inspection.
        Directory.Delete(dir, recursive: true);
    }

    private static (Color[] Pixels, int Width, int Height) Read(GraphicsDevice device, string path)
    {
        using var t = Texture2D.FromFile(device, path);
        var data = new Color[t.Width * t.Height];
        t.GetData(data);
        return (data, t.Width, t.Height);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so call it without an argument. Dropping
    /// the file name and then the UI folder gives the test project's folder, from which both the
    /// reference and the game content are found. Moving this file to another depth would break both
    /// paths.
    /// </summary>
    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(Path.GetDirectoryName(file)!)!;
}
