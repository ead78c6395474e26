using System.Collections;
using System.Text.Json;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The remote switch: polls a small document about once a second and shows or hides its object by its
/// "value_Murk" member, so the server decides. The loop runs on a helper of the scene, so it goes on while the
/// object is hidden; only a document that is not JSON ends it.
/// </summary>
public sealed class Murk_what : Behaviour
{
    public const float PollInterval = 1f;
    const int MaxDocumentDepth = 8;

    /// <summary>The switch document; empty takes the --switch-url setting. No address, no request.</summary>
    public string jsonUrl = "";
    /// <summary>Whether the object shows before the first answer.</summary>
    public bool visibleIfTrue;
    public bool objectVisible;
    public bool jsonValue;

    GameObject? poller;

    protected override void Awake()
    {
        if (jsonUrl.Length == 0) jsonUrl = AdSettings.switchUrl;
        objectVisible = visibleIfTrue;
        if (jsonUrl.Length > 0)
        {
            poller = new GameObject(name + " switch");
            poller.AddComponent<MurkWhatPoller>().target = this;
        }
        gameObject.SetActive(objectVisible);
    }

    protected override void OnDestroy()
    {
        if (poller != null) Destroy(poller);
    }

    internal IEnumerator Poll()
    {
        while (this)
        {
            var request = WebRequest.Get(jsonUrl);
            yield return request;
            if (!this) yield break;
            if (request.error.Length == 0)
            {
                if (!TryRead(request.text, out bool value, out var why))
                {
                    Log.Warning($"remote switch '{name}': {why}; it stops asking");
                    yield break;
                }
                jsonValue = value;
                if (jsonValue && !objectVisible) { objectVisible = true; gameObject.SetActive(true); }
                else if (!jsonValue && objectVisible) { objectVisible = false; gameObject.SetActive(false); }
            }
            yield return new WaitForSeconds(PollInterval);
        }
    }

    /// <summary>
    /// "value_Murk" as a truth: true or "true" (any case) shows, false or "false" hides, null, "" or a missing member
    /// hide, and anything else shows. False when the document is not a JSON object.
    /// </summary>
    internal static bool TryRead(string text, out bool value, out string why)
    {
        value = false;
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDocumentDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "the document is not a JSON object"; return false; }
            if (!doc.RootElement.TryGetProperty("value_Murk", out var v)) return true;
            value = v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False or JsonValueKind.Null => false,
                JsonValueKind.String => v.GetString() is { } s && s.Length > 0 && !s.Equals("false", StringComparison.OrdinalIgnoreCase),
                _ => true,
            };
            return true;
        }
        catch (JsonException ex)
        {
            why = "the document is not JSON (" + ex.Message + ")";
            return false;
        }
    }
}

/// <summary>Runs a switch's polling from an object that stays active while the switch's own object is hidden.</summary>
public sealed class MurkWhatPoller : Behaviour
{
    internal Murk_what? target;

    protected override void Start()
    {
        if (target != null && target) StartCoroutine(target.Poll());
    }
}
