using System.Diagnostics;

namespace Lodix.Publisher.Tests;

/// <summary>The publisher as a command: what it prints and the exit code it ends with.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-publisher-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lodix.Publisher.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Reports_each_bundle_with_size_checksum_and_dependencies()
    {
        Write("tables/bundle.json", "{}");
        Write("tables/rules.txt", "规则");
        Write("hall/bundle.json", "{}");
        Write("hall/hall.prefab", """{ "name": "Hall", "components": [ { "type": "Transform" } ] }""");

        var (code, stdout, _) = Run("publish", "--content", Path.Combine(_root, "content"), "--out", Path.Combine(_root, "res"));

        Assert.Equal(0, code);
        Assert.Matches(@"built tables\s+[\d,]+ bytes  md5 [0-9a-f]{32}  depends on: -", stdout);
        Assert.Contains("built tables.dep", stdout);
        Assert.Contains("4 files in", stdout);
        Assert.True(File.Exists(Path.Combine(_root, "res", "hall.dep")));
    }

    [Fact]
    public void Broken_source_ends_with_code_1_and_the_reason()
    {
        Write("hall/bundle.json", "{}");
        Write("hall/hall.prefab", """{ "name": "Hall", "components": [ { "type": "Nope" } ] }""");

        var (code, _, stderr) = Run("publish", "--content", Path.Combine(_root, "content"), "--out", Path.Combine(_root, "res"));

        Assert.Equal(1, code);
        Assert.Contains("publish failed: hall/hall.prefab: $.components[0].type: unknown component type 'Nope'", stderr);
    }
}
