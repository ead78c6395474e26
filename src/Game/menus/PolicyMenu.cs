using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The privacy policy and the advert consent in three pages: the policy, the advertising partners and the page
/// after declining. The answer lives in <see cref="VariblesGlobal.AdmobNPA"/> for the run; either answer saves the
/// progress record, so the next launch opens the main menu.
/// </summary>
[Finds("Panel1", "Panel2", "Panel3")]
public sealed class UI_policy : Behaviour
{
    public GameObject? Panel1, Panel2, Panel3;

    protected override void Start()
    {
        SaveLoadG.LoadData();
        Panel1 = GameObject.Find("Panel1");
        Panel2 = GameObject.Find("Panel2");
        Panel3 = GameObject.Find("Panel3");
        Show(Panel1);
    }

    void Show(GameObject? page)
    {
        foreach (var p in new[] { Panel1, Panel2, Panel3 }) p?.SetActive(p == page);
    }

    public void btnShowParntners() => Show(Panel2);

    public void btnYes()
    {
        VariblesGlobal.AdmobNPA = 0;
        SaveLoadG.SaveData();
        SceneManager.LoadScene("main");
    }

    public void btnNo()
    {
        VariblesGlobal.AdmobNPA = 1;
        SaveLoadG.SaveData();
        Show(Panel3);
    }

    public void btnPanel2Back() => AppServices.Quit();
    public void btnPanel3Agree() => SceneManager.LoadScene("main");
    public void btnPanel3Back() => Show(Panel1);

    public void btnPolicyWeb() => WebPages.OpenPolicyPage();
}
