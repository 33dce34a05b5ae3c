using System.Diagnostics;
using Lodix.Engine.Preferences;
using Microsoft.Data.Sqlite;

namespace Lodix.Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-prefs-").FullName;
    private string DbPath => Path.Combine(_dir, "prefs.db");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TypedValuesDefaultsAndDeletesSurviveReopening()
    {
        using (var s = new PreferenceStore(DbPath))
        {
            s.SetInt("Version", 42);
            s.SetFloat("Volume", 0.75f);
            s.SetString("Language", "简体中文");
            s.SetString("quote'; DROP TABLE prefs; --", "still a value");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            Assert.Equal(7, s.GetInt("missing", 7));
            Assert.Equal(0, s.GetInt("Volume")); // wrong type reads as the default
            Assert.Equal("", s.GetString("Version"));
        }
        using (var s = new PreferenceStore(DbPath))
        {
            Assert.Equal(42, s.GetInt("Version"));
            Assert.Equal(0.75f, s.GetFloat("Volume"));
            Assert.Equal("简体中文", s.GetString("Language"));
            Assert.Equal("still a value", s.GetString("quote'; DROP TABLE prefs; --"));
            Assert.False(s.HasKey("gone"));
            s.DeleteAll();
            Assert.Equal(0, s.Count);
        }
        using (var s = new PreferenceStore(DbPath)) Assert.Equal(0, s.Count);
    }

    [Fact]
    public void KillDuringAWriteLoopLosesNothingCommittedAndNeverCorrupts()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        for (var round = 0; round < 3; round++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(DbPath);
            using var child = Process.Start(info)!;
            var last = 0;
            var target = 200 + round * 137;
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                last = int.Parse(line);
                if (last >= target && last % 7 == round) break;
            }
            child.Kill(); // SIGKILL: no clean-up runs
            Assert.True(child.WaitForExit(10_000));
            Assert.True(last > 0, "the writer reported no committed value");

            using (var check = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
            {
                check.Open();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }
            using var store = new PreferenceStore(DbPath);
            var n = store.GetInt("n");
            Assert.True(n >= last, $"value {last} was reported written but the store has {n}");
            Assert.True(store.GetString("text").Length >= 200);
        }
    }
}
