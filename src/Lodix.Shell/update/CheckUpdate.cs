using ScriptFramework;

/// <summary>Progress of the update check: status text, progress (may exceed 1), whether the check failed.</summary>
public delegate void CheckDelegate(string str, float value, bool isError);

/// <summary>Progress of the download: files in total, their bytes, files finished (-1: failed), bytes finished.</summary>
public delegate void UpdateResourceDelegate(int count, float totalRam, int index, float ram);

/// <summary>
/// The update check step. This build has no version service client yet: the check reports that nothing
/// needs updating, so the boot continues to the scripts.
/// </summary>
public sealed class CheckUpdate : SingletonComponent<CheckUpdate>
{
    public CheckDelegate? check;

    public void Check()
    {
        GameDebug.LogWarning("the update check is not available yet; starting with the unpacked resources", "Normal");
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.ResourceNoUpdade();
    }
}

/// <summary>The download step; reports through <see cref="updateResourceDelegate"/>.</summary>
public sealed class ResourceUpdateManager : SingletonComponent<ResourceUpdateManager>
{
    public UpdateResourceDelegate? updateResourceDelegate;
}
