using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Timing;
using ScriptFramework;

/// <summary>Progress of the configuration step; grows by 0.1 per tick.</summary>
public delegate void LoadConfigDelegate(float value);

/// <summary>The configuration step: reads the review-mode switch and the stored version, then ticks ten times.</summary>
public sealed class LoadConfig : SingletonComponent<LoadConfig>
{
    public const float TickSeconds = 0.05f;

    public LoadConfigDelegate? loadConfig;
    public float pregressValue;
    public bool stop;
    public bool ischeck;

    public void LoadPlatformConfig()
    {
        pregressValue = 0;
        ischeck = true;
        stop = false;
        StartCoroutine(Load());
        var version = Prefs.GetString("Version", "");
        if (!string.IsNullOrEmpty(version)) Const.version = version;
    }

    /// <summary>Review mode unless the scripts stored "ClientState" = "true".</summary>
    public static bool GetClientState() => Prefs.GetString("ClientState", "nil") != "true";

    private IEnumerator Load()
    {
        Const.isCheck = GetClientState();
        while (!stop)
        {
            yield return new WaitForSeconds(TickSeconds);
            if (stop) yield break;
            pregressValue += 0.1f;
            loadConfig?.Invoke(pregressValue);
        }
    }

    public void Complete()
    {
        stop = true;
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.CheckUnpackResouce();
    }
}
