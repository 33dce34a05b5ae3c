/*
 * Checks that progress reports queued by ResourceUpdateManager keep the values of the moment they
 * were raised, even when several files finish before the dispatcher runs.
 */
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Update;

public sealed class ResourceUpdateManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Files_finishing_within_one_frame_are_reported_each_with_its_own_count_and_bytes()
    {
        var manager = ResourceUpdateManager.Instance;
        var reports = new List<(int Count, float TotalRam, int Index, float Ram)>();
        manager.updateResourceDelegate = (c, t, i, r) => reports.Add((c, t, i, r));
        var loader = new ResourceLoader("mainflist", "2", true) { totalCount = 3, totalRam = 30 };
        manager.loaderList.Add(loader);
        manager.StartDownLoad(loader);

        // Three files finish before the dispatcher next runs, as they do with several downloads in flight.
        foreach (var ram in new[] { 5f, 10f, 15f })
        {
            // Holds the size of the file just finished; the manager adds these up, 5, then 15,
            // then 30.
            loader.currentRam = ram;
            manager.LoadTotlePregress(loader);
        }
        manager.UpdadeFail(loader);
        _shell.Host.Step(2);

        // The failure report carries index -1 and the bytes reached so far. Reports reading the
        // shared totals at delivery would all show 3 and 30.
        Assert.Equal([(3, 30f, 1, 5f), (3, 30f, 2, 15f), (3, 30f, 3, 30f), (3, 30f, -1, 30f)], reports);
    }
}
