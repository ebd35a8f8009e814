using Engine.Scene;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>
/// Keeps a label's shadow saying what the label says and showing when it shows, whoever changes the
/// label. It sits on the parent of both, which stays active.
/// </summary>
public sealed class ShadowFollower : Behaviour
{
    public Text? Source { get; set; }

    public Text? Shadow { get; set; }

    protected override void LateUpdate()
    {
        if (Source is null || Shadow is null) return;
        Shadow.ShowTextOf(Source);
        Shadow.Color = UiStyle.Shadow with { A = UiStyle.Shadow.A * Source.Color.A };
        Shadow.RectTransform.Transform.LocalScale = Source.RectTransform.Transform.LocalScale;
        Shadow.GameObject.SetActive(Source.GameObject.ActiveSelf);
    }
}
