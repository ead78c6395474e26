using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The one press-and-release rule of everything the player taps in the world: a press counts within
/// reach (and when <see cref="PressAllowed"/> agrees), the action runs on a release within 0.3 s that
/// is still within reach. Items, obstacles, doors and the car differ only in the values below.
/// </summary>
[Finds("FPSController")]
public abstract class ClickToTake : Behaviour, IPressTarget
{
    /// <summary>Length of the press-and-release window, seconds.</summary>
    public const float ClickWindow = 0.3f;
    // The game clock is a float: twenty minutes in, a 0.3 s tap can measure a hair over 0.3.
    const float ClockSlack = 0.002f;

    protected GameObject? Player;
    // No accepted press yet: a refused first press released at once must not act.
    protected float clickTime = float.NegativeInfinity;
    /// <summary>True when the last release belonged to the drop button (classes with the guard).</summary>
    protected bool ClickUI;

    /// <summary>How near the player must stand, in metres; a distance equal to it is within reach.</summary>
    protected virtual float Reach => 3.0f;
    /// <summary>False for the one item that is taken however long the press was held.</summary>
    protected virtual bool HasTimeWindow => true;
    /// <summary>Items that may lie under the drop button ignore the release of a tap on it.</summary>
    protected virtual bool GuardsDropButton => false;
    /// <summary>Whether an accepted action asks the ad manager for an interstitial.</summary>
    protected virtual bool RequestsAd => true;

    /// <summary>The extra condition of a press within reach (an obstacle's required item and its message).</summary>
    protected virtual bool PressAllowed() => true;

    /// <summary>The crosshair's question: would a press now be accepted? No message, unlike PressAllowed.</summary>
    public bool AcceptsPressNow() => Player != null && DistanceToPlayer() <= Reach && PressWouldBeAllowed();

    /// <summary>PressAllowed's condition without its message; an obstacle that needs an item overrides both.</summary>
    protected virtual bool PressWouldBeAllowed() => true;

    /// <summary>The object's effect; only an accepted release runs it.</summary>
    public abstract void TakeObject();

    protected override void Awake() => Player = GameObject.Find("FPSController");

    protected float DistanceToPlayer() =>
        Player == null ? float.PositiveInfinity : Vector3.Distance(Player.transform.position, transform.position);

    protected override void OnPointerDown(PointerEventData e)
    {
        if (Player == null || DistanceToPlayer() > Reach) return;
        if (!PressAllowed()) return;
        clickTime = Time.time;
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        if (Player == null) return;
        if (GuardsDropButton)
        {
            ClickUI = false;
            if (EventSystem.IsPointerOverGameObject())
            {
                var sel = EventSystem.currentSelectedGameObject;
                if (sel != null && sel.name == "IcoDropDown") ClickUI = true;
            }
        }
        if (HasTimeWindow && Time.time - clickTime > ClickWindow + ClockSlack) return;
        if (GuardsDropButton && ClickUI) return;
        if (DistanceToPlayer() > Reach) return;
        TakeObject();
        if (RequestsAd) Admob_Manager.instance?.ShowInterstitial2();
    }
}
