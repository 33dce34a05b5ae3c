/*
 * Checks that the SQLite preference store keeps typed values across reopening, survives a killed
 * writer process, and starts afresh when its file cannot be used. Each test works on a database in
 * its own temporary folder and closes one store before opening the next, so the values read must
 * come from disk. The kill test runs a separate writer program, while the damage tests go through
 * OpenOrReset, which sets the bad file aside and reports it through a callback.
 */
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
            // A key holding a quote and SQL text must be stored as plain data; spliced into a
            // statement it would break or alter it.
            s.SetString("quote'; DROP TABLE prefs; --", "still a value");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            Assert.Equal(7, s.GetInt("missing", 7));
            Assert.Equal(0, s.GetInt("Volume")); // wrong type reads as the default
            // The integer 42 is not converted to text: a read of the wrong type gives the empty
            // default.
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
        // Opening once more shows that DeleteAll reached the disk and not only the open store.
        using (var s = new PreferenceStore(DbPath)) Assert.Equal(0, s.Count);
    }

    [Fact]
    public void KillDuringAWriteLoopLosesNothingCommittedAndNeverCorrupts()
    {
        // The writer program has to lie beside the test assembly in the output folder.
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        for (var round = 0; round < 3; round++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(DbPath);
            using var child = Process.Start(info)!;
            var last = 0;
            // The targets are 200, 337 and 474, and the remainder test shifts the stopping point.
            // If the values rise one by one from below, the rounds stop at 203, 337 and 478.
            var target = 200 + round * 137;
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                last = int.Parse(line);
                if (last >= target && last % 7 == round) break;
            }
            child.Kill(); // SIGKILL: no clean-up runs
            // The child must be gone before the check, so that it no longer writes to the database
            // or holds locks on it.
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
            // The child may commit more values after the last line read here, so a larger number
            // is fine; a smaller one would mean a reported value was lost.
            Assert.True(n >= last, $"value {last} was reported written but the store has {n}");
            Assert.True(store.GetString("text").Length >= 200);
        }
    }

    /// <summary>
    /// Each name must match a case in the test's switch; a name without one would leave the
    /// database undamaged.
    /// </summary>
    public static TheoryData<string> Damages => ["random bytes", "truncated", "another schema"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_database_is_kept_aside_and_fresh_preferences_start(string damage)
    {
        using (var s = new PreferenceStore(DbPath))
        {
            for (var i = 0; i < 200; i++) s.SetString("k" + i, new string('x', 100));
            s.Save();
        }
        // Pooled connections could keep the file open and get in the way of the damage done next.
        SqliteConnection.ClearAllPools();
        switch (damage)
        {
            case "random bytes":
                // A fixed formula (11, 48, 85 and so on) makes the same bytes on each run, without
                // a valid SQLite header.
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "truncated":
                // Half the length plus 100 bytes keeps the header but ends in the middle of a
                // page.
                using (var f = File.Open(DbPath, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "another schema":
                // This file is sound SQLite, but its prefs table has other columns, so the store
                // must reject it for its schema.
                File.Delete(DbPath);
                Sql("CREATE TABLE prefs (name TEXT, setting TEXT); INSERT INTO prefs VALUES ('a', 'b');");
                break;
        }
        // Leftover side files go too, since SQLite could apply a write-ahead log to the damaged
        // file.
        foreach (var f in Directory.GetFiles(_dir, "prefs.db-*")) File.Delete(f);
        var damaged = File.ReadAllBytes(DbPath);
        var warnings = new List<string>();

        using (var s = PreferenceStore.OpenOrReset(DbPath, warnings.Add))
        {
            Assert.Equal(0, s.Count);
            s.SetInt("after", 5);
        }

        var line = Assert.Single(warnings);
        Assert.DoesNotContain('\n', line);
        // Side files may be moved along with the database, so they are left out before exactly one
        // kept file is required.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Contains(DbPath, line);
        Assert.Contains(aside, line);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        using (var s = new PreferenceStore(DbPath)) Assert.Equal(5, s.GetInt("after"));
    }

    [Fact]
    public void A_directory_in_place_of_the_database_names_the_path()
    {
        Directory.CreateDirectory(DbPath);
        // The callback fails the test if it is called: a directory is not moved aside but reported
        // by an exception.
        var e = Assert.Throws<PreferenceStoreException>(() => PreferenceStore.OpenOrReset(DbPath, _ => Assert.Fail("nothing to move aside")));
        Assert.StartsWith($"preferences database {DbPath} is a directory", e.Message);
        Assert.True(Directory.Exists(DbPath));
    }

    private void Sql(string sql)
    {
        // Without pooling, disposing the connection closes the file, so it is not held open when
        // OpenOrReset has to move it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
