using System.Collections;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Networking;

/// <summary>One HTTP worker: fetches one URL at a time as a stepped task and reports to its responder.</summary>
public sealed class GameHttp : Behaviour
{
    private IGameHttp? mResponser;
    private bool mIsRequesting;
    private string mUrl = "";
    private WebRequest? mTransfer;

    /// <summary>True from the start of a fetch until its answer has been reported.</summary>
    public bool IsRequest => mIsRequesting;

    /// <summary>The URL being fetched; empty when idle.</summary>
    public string Url => mUrl;

    /// <summary>Starts a text (T = string) or texture (T = Texture2D) fetch; false, changing nothing, when refused.</summary>
    public bool Request<T>(string url, IGameHttp? response)
    {
        var texture = typeof(T) == typeof(Texture2D);
        if (response == null || string.IsNullOrEmpty(url) || (!texture && typeof(T) != typeof(string))) return false;
        mUrl = url;
        mResponser = response;
        StartCoroutine(Fetch(texture));
        return true;
    }

    /// <summary>Posts a form; a refused request destroys this one-off worker at once.</summary>
    public bool Request(string url, WebForm form, IGameHttp? response)
    {
        if (response == null || string.IsNullOrEmpty(url))
        {
            Destroy(this);
            return false;
        }
        mUrl = url;
        mResponser = response;
        StartCoroutine(PostForm(form));
        return true;
    }

    private IEnumerator Fetch(bool texture)
    {
        // The shell has always marked each text fetch in the error log.
        if (!texture) GameDebug.LogError("??");
        mIsRequesting = true;
        var transfer = mTransfer = texture ? WebRequest.GetTexture(mUrl) : WebRequest.Get(mUrl);
        yield return transfer.SendWebRequest();
        try
        {
            if (mResponser == null) yield break;
            var err = transfer.Error;
            object result = "";
            if (err == null)
            {
                if (!texture) result = transfer.Text ?? "";
                else if (transfer.Texture is { } decoded) result = decoded;
                // A body that is no picture must not reach the caller as a successful answer.
                else err = "Cannot decode the image";
            }
            mResponser.OnResponse(this, result, err);
        }
        finally
        {
            Finish();
        }
    }

    private IEnumerator PostForm(WebForm form)
    {
        mIsRequesting = true;
        var transfer = mTransfer = WebRequest.Post(mUrl, form);
        yield return transfer.SendWebRequest();
        try
        {
            mResponser?.OnResponse(this, "", transfer.Error);
        }
        finally
        {
            Finish();
            Destroy(this);
        }
    }

    // Runs even when the responder throws, so a failing callback cannot leave the worker busy for good.
    private void Finish()
    {
        mUrl = "";
        mResponser = null;
        mTransfer?.Dispose();
        mTransfer = null;
        mIsRequesting = false;
    }

    protected override void OnDestroy()
    {
        mTransfer?.Dispose();
        mTransfer = null;
    }
}
