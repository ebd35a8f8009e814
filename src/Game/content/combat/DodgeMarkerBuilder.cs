using Engine;
using Engine.Scene;
using Engine.UI;
using Game.Content.Levels;
using Game.Content.Ui;
using Game.Scripts.Behaviours;
using static Game.Content.Ui.UiElements;

namespace Game.Content.Combat;

/// <summary>
/// The template of a dodge marker: a breathing ring round a bright handle with an arrow-like cross of
/// dots, large enough for a thumb. The dodge copies it over every limb.
/// </summary>
internal static class DodgeMarkerBuilder
{
    // The finger's square is smaller than the ring, so that markers over limbs close together (the
    // feet) can each still be picked.
    private const float Size = 62f;
    private const float TouchSize = 46f;

    private static readonly Color RingColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color HandleColor = new(1f, 0.82f, 0.16f, 0.95f);
    private static readonly Color HaloColor = new(0f, 0f, 0f, 0.28f);

    public static GameObject Build(Transform levelRoot, DodgeDefinition dodge)
    {
        var marker = new GameObject("Dodge marker");
        marker.Transform.SetParent(levelRoot, worldPositionStays: false);
        marker.SetActive(false);
        RectTransform.Of(marker).SizeDelta = new Vec2(TouchSize);
        // The square catches the finger; only the pictures on it show.
        var catcher = marker.AddComponent<Image>();
        catcher.Color = Color.White with { A = 0f };

        Picture(Centred("Halo", marker, new Vec2(Size * 0.92f)), UiPictures.Disc, HaloColor);
        var ring = Picture(Centred("Ring", marker, new Vec2(Size)), UiPictures.Ring, RingColor);
        Picture(Centred("Handle", marker, new Vec2(Size * 0.36f)), UiPictures.Disc, HandleColor);

        var indicator = marker.AddComponent<DodgeIndicatorBehaviour>();
        indicator.MoveTreshold = dodge.MarkerThreshold;
        indicator.Ring = ring;
        indicator.RingColor = RingColor;
        marker.AddComponent<MarkerPulse>().Ring = ring.Transform;
        return marker;
    }
}
