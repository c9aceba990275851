using System.Collections;

namespace Tessarin;

/// <summary>
/// The network check view. Until the view lands, opening it logs and, on a later frame, answers
/// as its "close" button would, so whoever opened it goes on instead of waiting on a dead screen.
/// </summary>
public static class NetWorkUtils
{
    /// <summary>What the view's "close" button reports through the HTTP client.</summary>
    public const string CloseAnswer = "{\"btn\":\"close\"}";

    public static void OpenNetworkDetection(bool canSkip)
    {
        Logger.Log("[NetWorkUtils] OpenNetworkDetection(" + canSkip + "): the network check view is not in this build; answering \"close\"");
        RoutineManager.Instance.AddRoutine(AnswerLater(CloseAnswer));
    }

    private static IEnumerator AnswerLater(string answer)
    {
        yield return null;
        Net.LumtableHttpClient.getInstance().ReceiveNetDetectionHandler?.Invoke(answer);
    }
}
