using System.Collections;

namespace Engine.Tests.Web;

/// <summary>A behaviour whose routine fetches a URL, as game code does, and notes when it resumed.</summary>
internal sealed class FetchingBehaviour : Behaviour
{
    public WebRequest? Request;
    public bool Resumed;
    public bool DoneWhenResumed;

    public IEnumerator Fetch(string url)
    {
        Request = WebRequest.Get(url);
        yield return Request.Send();
        Resumed = true;
        DoneWhenResumed = Request.IsDone;
    }
}
