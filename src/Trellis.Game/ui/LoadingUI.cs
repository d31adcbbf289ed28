using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The loading panel: a bar that follows the board's piece bundles and closes at full.</summary>
public class LoadingUI : Component
{
    public Slider? slider;
    /// <summary>The line under the bar.</summary>
    public Label? txtLoading;
    /// <summary>The veil in the panel's colour that the board fades in from once the panel closes.</summary>
    public FadeAway? fade;

    public const int LoadingText = 1004;

    protected override void OnActivated()
    {
        if (txtLoading != null) txtLoading.text = Language.GetLang(LoadingText);
    }

    public void SetSlider(float x)
    {
        if (float.IsNaN(x))
        {
            Log.Error("LoadingUI: progress is not a number; bar left as it was");
            return;
        }
        if (slider != null) slider.value = x;
        if (x >= 1f) OnClose();
    }

    public void OnClose()
    {
        if (sceneObject.activeSelf && fade != null) fade.sceneObject.SetActive(true);
        sceneObject.SetActive(false);
    }

    public void InitLoadingUI()
    {
        if (slider != null) slider.value = 0f;
        sceneObject.SetActive(true);
    }
}
