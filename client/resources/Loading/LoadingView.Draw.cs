/*
 * Paints the loading view on each GUI pass and holds the pictures it needs. Init calls
 * LoadTextures, Update calls OnEffectFrame to pick the effect picture, and OnGUI paints from the
 * rects and flags kept in the other half of the class. OnGUI also changes state: it runs the
 * preload step before painting and hands an OK press to PressOk.
 */
using Engine;
using Engine.Assets;
using Engine.Gui;
using Engine.Render;

namespace VX.Core;

/// <summary>The loading view's pictures and its immediate-mode drawing pass.</summary>
public partial class LoadingView : IGuiClient
{
    public Texture2D? loadingBg, loadingImg, tipBgImg, sureBgImg, curLoadingEff, loadingClouds, loadingBottomBg;
    public Texture2D?[] loadingEffArr = new Texture2D?[9];
    public GuiStyle? txtStyle, bloodStyle;
    /// <summary>
    /// Keeps what Load found across repeated LoadTextures calls, so OnDestroy also reaches textures
    /// whose fields were since replaced.
    /// </summary>
    private readonly List<Texture2D> owned = new();

    partial void LoadTextures()
    {
        Gui.Register();
        loadingBg = Load("Loading/progress_background");
        loadingImg = Load("Loading/progress_pro");
        tipBgImg = Load("Loading/tipbg");
        sureBgImg = Load("Loading/surebg");
        for (int i = 0; i < 9; i++) loadingEffArr[i] = Load("Loading/fx_ui_loading_0" + i);
        loadingClouds = Load("Loading/loadingclouds");
        loadingBottomBg = Load("Loading/loadingbg");
        curLoadingEff = loadingEffArr[0];
        // The font follows the screen width and the cast drops the fraction: 26 on a 1280 wide
        // screen gives 17.33, so 17.
        txtStyle = new GuiStyle { textColor = Color.white, fontSize = (int)(Screen.width / screenWidth * fontSize), alignment = TextAnchor.MiddleCenter, wordWrap = false };
    }

    private Texture2D? Load(string name)
    {
        var t = BuiltinAssets.Load<Texture2D>(name);
        if (t != null) owned.Add(t);
        return t;
    }

    partial void OnEffectFrame() => curLoadingEff = loadingEffArr[index];

    public void OnGUI()
    {
        if (!IsRunning) return;
        GuiPassTick();
        var style = txtStyle ??= new GuiStyle { alignment = TextAnchor.MiddleCenter, fontSize = fontSize, wordWrap = false };
        if (bResUpdate || preload)
        {
            Gui.DrawTexture(rectLoadingBottom, loadingBottomBg);
            Gui.DrawTexture(rectBgProgress, loadingBg);
            Gui.DrawTexture(rectProgress, loadingImg);
            Gui.DrawTexture(rectloadingClouds, loadingClouds);
        }
        Gui.DrawTexture(rectLoadingEffect, curLoadingEff);
        // The optional tip shows only for a fraction strictly between 0 and 1, where StatusText
        // leaves the stage text empty for it unless preloading.
        if (loadObb || !(bloodVlaue > 0f && bloodVlaue < 1f) || optionalTip.Length == 0)
        {
            var label = ProgressLabel();
            if (label != null) Gui.Label(rectProgText, label, style);
        }
        else
        {
            Gui.Label(rectOptionTextTip, optionalTip, style);
            var label = ProgressLabel();
            if (label != null) Gui.Label(rectProgText, label, style);
        }
        if (bShowTip)
        {
            Gui.DrawTexture(rectTipBg, tipBgImg);
            // A separate style keeps word wrap off the shared one, which later passes reuse.
            var wrap = new GuiStyle(style) { wordWrap = true };
            Gui.Label(rectTipContent, tipContent, wrap);
            Gui.Label(rectTipTitle, GameTips.Tip_Title(), style);
            // Picture and caption are two buttons on one rect; both run before the test, because a
            // short-circuited call would not draw its control.
            bool image = Gui.Button(rectSureBg, sureBgImg, GuiStyle.none);
            bool text = Gui.Button(rectSureBg, GameTips.Sure_Title(), new GuiStyle(style) { background = null });
            if ((image || text) && onFinish != null) PressOk();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in owned) EngineObject.DestroyImmediate(t);
        owned.Clear();
        txtStyle = null;
        bloodStyle = null;
        IsRunning = false;
    }
}
