/*
 * Runs protoc as a child process to turn one .proto file into descriptor set bytes. Compile gets
 * the program's path from Protoc, lets it write a temporary file, reads that back and deletes it.
 * A missing tool or a source that does not compile ends in a ContentException.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Lodix.Publisher;

/// <summary>Compiles a .proto source into a descriptor set (imports included) with the protoc of the Google.Protobuf.Tools package.</summary>
internal static class ProtoCompiler
{
    /// <summary>
    /// AssetPath cuts off this many characters without looking at them, so its argument must end in
    /// ".proto": "net/login.proto" becomes "net/login.pb".
    /// </summary>
    public const string Extension = ".proto";

    /// <summary>The descriptor set's asset path: the source's, ending in ".pb".</summary>
    public static string AssetPath(string sourcePath) => sourcePath[..^Extension.Length] + ".pb";

    /// <summary>
    /// The file argument is what gets compiled; rel serves to name the source in errors.
    /// </summary>
    public static byte[] Compile(string file, string rel)
    {
        var protoc = Protoc();
        // The GUID keeps compiles that run at the same time from sharing an output file.
        var output = Path.Combine(Path.GetTempPath(), "lodix-protoc-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var start = new ProcessStartInfo(protoc) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The source's own folder is the import root, so its imports resolve from there and
            // the source is passed by bare name.
            foreach (var a in new[] { "--proto_path=" + Path.GetDirectoryName(Path.GetFullPath(file)), "--include_imports", "--descriptor_set_out=" + output, Path.GetFileName(file) })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start) ?? throw new ContentException($"{rel}: protoc did not start.");
            var errors = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new ContentException($"{rel}: protoc failed: {errors.Trim()}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            // Delete does nothing when the file is absent, as when protoc failed before writing
            // it.
            File.Delete(output);
        }
    }

    private static string Protoc()
    {
        // The package folder is read from the publisher assembly's own metadata; without that
        // entry the check below throws.
        var package = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ProtocPackage")?.Value;
        var platform = (OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux")
            + (RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "_arm64" : RuntimeInformation.OSArchitecture == Architecture.X86 ? "_x86" : "_x64");
        // On 64-bit Intel Linux this ends in tools/linux_x64/protoc.
        var path = Path.Combine(package ?? "", "tools", platform, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (string.IsNullOrEmpty(package) || !File.Exists(path)) throw new ContentException($"protoc is not at '{path}': restore the publisher's Google.Protobuf.Tools package.");
        // The package ships protoc without its run bit.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        return path;
    }
}
