using System.Buffers.Binary;
using System.Text;

namespace Lodix.Publisher;

public static partial class PlayerBuilds
{
    /// <summary>Where the published client, its resources, settings and icon go on one platform.</summary>
    internal sealed class Layout(string rid, string folder, string clientAssembly)
    {
        private bool Windows => rid.StartsWith("win-", StringComparison.Ordinal);
        private bool MacOS => rid.StartsWith("osx-", StringComparison.Ordinal);

        /// <summary>The folder holding the program and its libraries.</summary>
        public string ProgramFolder => MacOS ? Path.Combine(folder, ProgramName + ".app", "Contents", "MacOS") : folder;

        /// <summary>The folder of the packaged resources and the settings (the bundle's Resources on macOS).</summary>
        public string ShippedFolder => MacOS ? Path.Combine(folder, ProgramName + ".app", "Contents", "Resources") : folder;

        /// <summary>Whether a file of the layout (a path relative to its folder, with "/") is a program to run.</summary>
        public bool IsExecutable(string relative)
        {
            var name = relative[(relative.LastIndexOf('/') + 1)..];
            return !Windows && (name == ProgramName || name == "createdump");
        }

        public void Lay(string published, string packaged, string settingsFile, byte[] icon, string version, string bundleIdentifier)
        {
            CopyTree(published, ProgramFolder);
            // The program takes the product's name; it still finds its own assembly, whose name is written inside it.
            var host = Windows ? clientAssembly + ".exe" : clientAssembly;
            File.Move(Path.Combine(ProgramFolder, host), Path.Combine(ProgramFolder, ProgramName + (Windows ? ".exe" : "")));
            CopyTree(packaged, Path.Combine(ShippedFolder, PackagedFolder));
            File.Copy(settingsFile, Path.Combine(ShippedFolder, SettingsFile));
            File.WriteAllText(Path.Combine(ShippedFolder, "VERSION"), version + "\n");
            if (Windows) File.WriteAllBytes(Path.Combine(folder, "lodix.ico"), Ico(icon));
            else if (MacOS)
            {
                File.WriteAllBytes(Path.Combine(ShippedFolder, "lodix.icns"), Icns(icon));
                File.WriteAllText(Path.Combine(folder, ProgramName + ".app", "Contents", "Info.plist"), InfoPlist(version, bundleIdentifier));
            }
            else
            {
                File.WriteAllBytes(Path.Combine(folder, "lodix.png"), icon);
                File.WriteAllText(Path.Combine(folder, "lodix.desktop"), DesktopEntry(version));
            }
        }

        private static void CopyTree(string from, string to)
        {
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        private string InfoPlist(string version, string bundleIdentifier) => $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key>
              <string>{ProgramName}</string>
              <key>CFBundleDisplayName</key>
              <string>{ProgramName}</string>
              <key>CFBundleIdentifier</key>
              <string>{Xml(bundleIdentifier)}</string>
              <key>CFBundleExecutable</key>
              <string>{ProgramName}</string>
              <key>CFBundleIconFile</key>
              <string>lodix.icns</string>
              <key>CFBundlePackageType</key>
              <string>APPL</string>
              <key>CFBundleInfoDictionaryVersion</key>
              <string>6.0</string>
              <key>CFBundleVersion</key>
              <string>{version}</string>
              <key>CFBundleShortVersionString</key>
              <string>{version}</string>
              <key>LSMinimumSystemVersion</key>
              <string>12.0</string>
              <key>LSApplicationCategoryType</key>
              <string>public.app-category.board-games</string>
              <key>NSHighResolutionCapable</key>
              <true/>
            </dict>
            </plist>

            """;

        // Started from the file manager where the folder was unpacked: %k is this file's own path, so the program is
        // found beside it wherever the folder lies.
        private static string DesktopEntry(string version) => $"""
            [Desktop Entry]
            Type=Application
            Version=1.5
            Name={ProgramName}
            Comment=Mahjong
            Exec=sh -c "exec \\"\\$(dirname \\"\\$0\\")/{ProgramName}\\"" %k
            Icon=lodix
            Terminal=false
            Categories=Game;BoardGame;
            X-Lodix-Version={version}

            """;
    }

    /// <summary>A Windows icon holding the picture as its one PNG image (Windows Vista and later read PNG icons).</summary>
    internal static byte[] Ico(byte[] png)
    {
        var (width, height) = PngSize(png);
        var ico = new byte[6 + 16 + png.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), 1); // one image
        ico[6] = (byte)(width >= 256 ? 0 : width); // 0 means 256
        ico[7] = (byte)(height >= 256 ? 0 : height);
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(10), 1); // colour planes
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(12), 32); // bits per pixel
        BinaryPrimitives.WriteUInt32LittleEndian(ico.AsSpan(14), (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(ico.AsSpan(18), 22); // where the image starts
        png.CopyTo(ico, 22);
        return ico;
    }

    /// <summary>A macOS icon family holding the 256 × 256 picture as its PNG element ("ic08").</summary>
    internal static byte[] Icns(byte[] png)
    {
        var icns = new byte[8 + 8 + png.Length];
        Encoding.ASCII.GetBytes("icns").CopyTo(icns, 0);
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(4), (uint)icns.Length);
        Encoding.ASCII.GetBytes("ic08").CopyTo(icns, 8);
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(12), (uint)(8 + png.Length));
        png.CopyTo(icns, 16);
        return icns;
    }

    internal static (int Width, int Height) PngSize(byte[] png) =>
        png.Length >= 24 ? (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)))
            : throw new ArgumentException("not a PNG", nameof(png));
}
