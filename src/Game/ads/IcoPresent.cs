using System.Collections;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The present icon: one probe when it appears; without a network it goes.</summary>
public sealed class IcoPresent : Behaviour
{
    protected override void Start() => StartCoroutine(GetRequest(AdSettings.probeUrl));

    public IEnumerator GetRequest(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            // No probe address: as good as no network, and nothing is sent.
            Destroy(gameObject);
            yield break;
        }
        var request = WebRequest.Get(address);
        yield return request;
        // An error status still proves a network; only no answer at all does not.
        if (request.result == WebRequestResult.ConnectionError) Destroy(gameObject);
    }

    protected override void Update()
    {
        if (VariblesGlobal.ADrewadShowed == 1) Destroy(gameObject);
    }

    /// <summary>The icon's press.</summary>
    public void ShowRewad() => VariblesGlobal.ShowADrewad = true;
}
