using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The loading panel: a bar that follows the board's piece bundles and closes at full.</summary>
public class LoadingUI : Component
{
    public Slider? slider;
    /// <summary>The line under the bar.</summary>
    public Label? txtLoading;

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

    public void OnClose() => sceneObject.SetActive(false);

    public void InitLoadingUI()
    {
        if (slider != null) slider.value = 0f;
        sceneObject.SetActive(true);
    }
}
