/// <summary>Receives the answer of a request made on the HTTP worker pool.</summary>
public interface IGameHttp
{
    /// <summary>
    /// <paramref name="resoult"/> is the body text, the decoded texture, or the empty text on failure;
    /// <paramref name="err"/> is the transfer's error text, or null on success.
    /// </summary>
    void OnResponse(GameHttp sender, object resoult, string? err);
}
