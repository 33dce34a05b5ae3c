/*
 * Checks how Const keeps track of installed child games and builds the combined version string.
 * InitFlistFile scans the data directory for manifests and reconciles the "ChildFlists"
 * preference, a list of names joined by underscores, with what it finds. UpdateVesion joins the
 * numbers in verDic with dots. Both work on static state, which the tests set up and read
 * directly.
 */
using Lodix.Engine;

namespace Lodix.Shell.Tests.Update;

public sealed class ManifestTests : IDisposable
{
    private readonly BootTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Only the file names matter to the scan here, so each manifest gets a dummy content.
    /// </summary>
    private void Manifests(params string[] names)
    {
        Directory.CreateDirectory(_t.Data);
        foreach (var n in names) File.WriteAllText(_t.Data + n + ".txt", "1");
    }

    [Fact]
    public void No_child_manifest_leaves_everything_empty()
    {
        Manifests("loginflist", "mainflist", "Lastmainflist");
        Const.InitFlistFile();
        Assert.Empty(Const.flistFiles);
        Assert.False(Prefs.HasKey("ChildFlists"));
        Assert.Null(Const.GetChildFlists());
        Assert.False(Const.isChildGame);
        Assert.False(Const.isHasFlist("aflist"));
    }

    [Fact]
    public void Child_list_disagreeing_with_the_files_is_rebuilt_and_pending_manifests_are_not_children()
    {
        // Three child manifests face two stored names, so the list is rebuilt in sorted order. The
        // login and main manifests, both "Last" files and other.txt are left out.
        Manifests("loginflist", "mainflist", "cflist", "aflist", "bflist", "Lastcflist", "Lastdflist");
        File.WriteAllText(_t.Data + "other.txt", "");
        Prefs.SetString("ChildFlists", "aflist_bflist");
        Const.verDic["stale"] = 1;

        Const.InitFlistFile();
        Assert.Empty(Const.verDic);
        Assert.Equal(["aflist", "bflist", "cflist"], Const.flistFiles);
        Assert.Equal("aflist_bflist_cflist", Prefs.GetString("ChildFlists"));
        Assert.Equal(["aflist", "bflist", "cflist"], Const.GetChildFlists()!);
        Assert.True(Const.isChildGame);
        Assert.True(Const.isHasFlist("bflist"));
        // The lookup is case-sensitive.
        Assert.False(Const.isHasFlist("BFLIST"));
    }

    [Fact]
    public void Child_list_matching_in_count_is_kept()
    {
        Manifests("aflist");
        // One stored name and one file agree in number, so the preference stays although the names
        // differ: the comparison is by count, not by name.
        Prefs.SetString("ChildFlists", "zflist");
        Const.InitFlistFile();
        Assert.Equal("zflist", Prefs.GetString("ChildFlists"));
    }

    [Fact]
    public void Names_left_after_every_child_manifest_was_removed_are_cleared()
    {
        Manifests("mainflist");
        Prefs.SetString("ChildFlists", "aflist_bflist");
        Const.InitFlistFile();
        Assert.False(Prefs.HasKey("ChildFlists"));
        Assert.Null(Const.GetChildFlists());
    }

    [Fact]
    public void Set_appends_even_a_name_already_there_and_clear_keeps_memory()
    {
        Const.SetChildFlist("aflist");
        Const.SetChildFlist("aflist");
        Assert.Equal("aflist_aflist", Prefs.GetString("ChildFlists"));
        Const.ClearChildFlists();
        Assert.False(Prefs.HasKey("ChildFlists"));
        // ClearChildFlists removes only the preference; the list in memory still holds both
        // entries.
        Assert.Equal(["aflist", "aflist"], Const.flists!);
    }

    [Fact]
    public void Combined_version_puts_login_and_main_first_then_the_others_in_insertion_order()
    {
        // Main is inserted before login on purpose: the result must still begin 3.12, followed by
        // 5 and 7 in the order they were added.
        Const.verDic["cflist"] = 5;
        Const.verDic["mainflist"] = 12;
        Const.verDic["loginflist"] = 3;
        Const.verDic["aflist"] = 7;
        Assert.Equal("3.12.5.7", Const.UpdateVesion());
        Assert.Equal("3.12.5.7", Const.version);
        Assert.Equal("3.12.5.7", Prefs.GetString("Version"));
    }

    [Fact]
    public void Combined_version_without_login_or_main_entries_joins_what_there_is()
    {
        Const.verDic["cflist"] = 5;
        Assert.Equal("5", Const.UpdateVesion());
    }

    [Fact]
    public void Combined_version_of_the_manifest_example()
    {
        Const.verDic["loginflist"] = 3;
        Const.verDic["mainflist"] = 12;
        Const.verDic["cflist"] = 5;
        Assert.Equal("3.12.5", Const.UpdateVesion());
    }
}
