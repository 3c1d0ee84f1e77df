using Engine;

// Plain HTTP requests for the game code, each with its own time-out, advanced once per frame.
public sealed partial class ClientSession
{
    public const int WebResultFinished = 0;
    public const int WebResultTimeout = 1;
    public const int WebResultFailed = 2;

    private static int requestWebRequestID;

    private readonly List<ClientWebRequest> webRequestList = new();

    /// <summary>Starts a GET of <paramref name="url"/>; the callback gets (result, id, request) once. Returns the id.</summary>
    public int HttpGet(string url, Action<int, int, WebRequest>? callback, float timeOut) =>
        StartWebRequest(WebRequest.Get(url), callback, timeOut);

    /// <summary>
    /// Starts a POST of a form built from <paramref name="formDatas"/>: a byte array becomes a file part,
    /// any other value its text. Returns the id.
    /// </summary>
    public int HttpPost(string url, Action<int, int, WebRequest>? callback, float timeOut, Dictionary<string, object>? formDatas)
    {
        var form = new WebForm();
        if (formDatas is not null)
        {
            foreach (var (name, value) in formDatas)
            {
                if (value is byte[] bytes)
                {
                    form.AddBinaryData(name, bytes);
                }
                else
                {
                    form.AddField(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
                }
            }
        }

        return StartWebRequest(WebRequest.Post(url, form), callback, timeOut);
    }

    /// <summary>Abandons the request without calling its callback; an unknown id does nothing.</summary>
    public void CancelWWWRequest(int id)
    {
        for (int i = 0; i < webRequestList.Count; i++)
        {
            var record = webRequestList[i];
            if (record.ID == id)
            {
                record.Request.Dispose();
                record.CallBack = null;
                webRequestList.RemoveAt(i);
                return;
            }
        }
    }

    private int StartWebRequest(WebRequest request, Action<int, int, WebRequest>? callback, float timeOut)
    {
        int id = Interlocked.Increment(ref requestWebRequestID);
        request.Timeout = timeOut > 0f ? (int)timeOut : 0;
        var record = new ClientWebRequest { ID = id, Request = request, CallBack = callback, Timer = timeOut };
        request.Send();
        webRequestList.Add(record);
        return id;
    }

    private void StepWebRequests(float elapsed)
    {
        for (int i = 0; i < webRequestList.Count; i++)
        {
            var record = webRequestList[i];
            record.Timer -= elapsed;
            var request = record.Request;
            int result;
            if (request.IsDone && request.Result != WebRequestResult.Success)
            {
                result = WebResultFailed;
            }
            else if (record.Timer < 0f)
            {
                result = WebResultTimeout;
            }
            else if (request.IsDone)
            {
                result = WebResultFinished;
            }
            else
            {
                continue;
            }

            webRequestList.RemoveAt(i);
            i--;
            try
            {
                record.CallBack?.Invoke(result, record.ID, request);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            finally
            {
                request.Dispose();
            }
        }
    }

    private void DisposeWebRequests()
    {
        foreach (var record in webRequestList)
        {
            record.Request.Dispose();
        }

        webRequestList.Clear();
    }
}
