// The consent screen: asks whether adverts may be personalized; either answer closes it and is passed on. Answered by
// the pointer, or by keys and pad buttons (the arrows and Tab move the focus, confirm presses).
using Doroga.Ads;
using Doroga.Core;
using Doroga.Platform;

namespace Doroga.Ui;

/// <summary>Consent screen script. Its wording is drawn in its picture, one per language.</summary>
[Rules]
public sealed class MenyGDPR : IStart, IFrame, IRelease
{
    /// <summary>Areas (shares of the screen, strict bounds): the advert network's policy link, accept, decline.</summary>
    public const double AreaX0 = 0.1, AreaX1 = 0.9;
    public const double PolicyY0 = 0.35, PolicyY1 = 0.45, AcceptY0 = 0.12, AcceptY1 = 0.21, DeclineY0 = 0.04, DeclineY1 = 0.12;

    readonly Engine _engine;
    readonly string _adsPrivacyUrl;
    /// <summary>Opens the advert network's policy, with a note on screen when it cannot be opened.</summary>
    public LinkNotice? Notice;
    readonly Sprite _pictureEn, _pictureRu;
    /// <summary>Answer click.</summary>
    public SoundClip clickSound;
    /// <summary>Visibility latch: wanted / current.</summary>
    public Latch Latch = new(true);
    /// <summary>Screen size in pixels and its scale against the design screen.</summary>
    public DesignScreen Screen;
    /// <summary>The consent picture.</summary>
    readonly ScreenImage Comp_Image;
    readonly SoundEmitter Comp_Sound;
    /// <summary>The choices in the keys' order, top to bottom: the policy link, accept, decline; the focus starts on accept.</summary>
    public const int Policy = 0, Accept = 1, Decline = 2;
    /// <summary>The focus of the keys (simulation version 3 on).</summary>
    public DialogKeys Keys = new() { Focus = Accept };

    public MenyGDPR(Engine engine, GameObject obj, Sprite pictureEn, Sprite pictureRu, SoundClip click, string adsPrivacyUrl)
    {
        _engine = engine;
        Comp_Image = obj.Image ?? obj.AddImage();
        Comp_Sound = obj.Sound ?? obj.AddSound();
        _pictureEn = pictureEn;
        _pictureRu = pictureRu;
        clickSound = click;
        _adsPrivacyUrl = adsPrivacyUrl;
    }

    void IStart.Start()
    {
        Screen = new DesignScreen(_engine.Device);
        Comp_Image.Rect = Screen.Full;
        Comp_Image.Picture = BasicModule.IsRussian ? _pictureRu : _pictureEn;
        _language = BasicModule.Lanquage;
        Comp_Image.Visible = Latch.sost_Object_Tek;
    }

    /// <summary>The language the picture was chosen in: the options screen may change it while the game runs.</summary>
    string _language = "";

    public void Frame()
    {
        if (!ReferenceEquals(_language, BasicModule.Lanquage))
        {
            _language = BasicModule.Lanquage;
            Comp_Image.Picture = BasicModule.IsRussian ? _pictureRu : _pictureEn;
        }
        var wasUp = Latch.sost_Object_Tek;
        if (Latch.Want(BasicModule.faza_Game == 1 && BasicModule.flagMenyGDPR))
        {
            Comp_Image.Visible = Latch.sost_Object_Tek;
            if (Latch.sost_Object_Tek) Keys.Open(Accept);
        }
        if (!wasUp || !Latch.sost_Object_Tek || !BasicModule.flagMenyGDPR || !DialogKeys.On(_engine)) return;
        switch (Keys.Read(_engine.Input, 3, backLeaves: false))
        {
            case Policy: OpenPolicy(); break;
            case Accept: AcceptNow(); break;
            case Decline: DeclineNow(); break;
        }
    }

    public void Release()
    {
        if (!Latch.sost_Object_Tek || !BasicModule.flagMenyGDPR) return;
        var p = _engine.Input.Pointer;
        if (Screen.Hit(p, AreaX0, AreaX1, PolicyY0, PolicyY1)) OpenPolicy();
        if (Screen.Hit(p, AreaX0, AreaX1, AcceptY0, AcceptY1)) AcceptNow();
        if (Screen.Hit(p, AreaX0, AreaX1, DeclineY0, DeclineY1)) DeclineNow();
    }

    void OpenPolicy()
    {
        if (Notice != null) Notice.Open(_adsPrivacyUrl);
        else _engine.Device.OpenUrl(_adsPrivacyUrl);
        Click();
    }

    void AcceptNow()
    {
        Click();
        BuferCJ.ContinueOn = true;
        Answered();
    }

    void DeclineNow()
    {
        Click();
        BuferCJ.NoThanksOn = true;
        Answered();
    }

    static void Answered()
    {
        BasicModule.GDPROk = 1;
        BasicModule.saveDan = true;
        BasicModule.flagMenyGDPR = false;
    }

    void Click() => TapArea.Click(Comp_Sound, clickSound);
}
