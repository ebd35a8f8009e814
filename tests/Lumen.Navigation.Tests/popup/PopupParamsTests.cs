/*
 * Pins how popup requests compare with each other and which defaults they carry. Typed equality
 * looks at the content type alone, so navigation type and force flag don't count, while untyped
 * equality also separates PopupParams from AsyncPopupParams.
 */
using LumenNavigation;

namespace Lumen.Navigation.Tests.Popup;

public sealed class PopupParamsTests
{
    [Fact]
    public void Requests_are_equal_by_content_type_and_untyped_equality_also_needs_the_same_class()
    {
        var plain = new PopupParams("Shop", NavigationType.Stack, forceShow: true);
        var sameType = new PopupParams("Shop");
        var asyncSameType = new AsyncPopupParams("Shop");

        Assert.True(plain.Equals(sameType));
        Assert.True(plain.Equals(asyncSameType));
        // The cast picks the object overload at compile time; without it this would repeat the
        // typed comparison above and pass for both classes.
        Assert.False(plain.Equals((object)asyncSameType));
        Assert.True(plain.Equals((object)sameType));
        Assert.False(plain.Equals(new PopupParams("Rating")));
        Assert.Equal(plain.GetHashCode(), asyncSameType.GetHashCode());
    }

    [Fact]
    public void Popup_requests_queue_by_default_and_load_under_the_loading_overlay_unless_told_otherwise()
    {
        Assert.Equal(NavigationType.Queue, new PopupParams("Shop").NavigationType);
        Assert.True(new PopupParams("Shop").ShowBackgroundImage);
        // An explicit null falls back to the common overlay rather than meaning no overlay.
        Assert.Equal(CommonContentTypes.LoadingOverlay, new AsyncPopupParams("Shop", loadingOverlayContentType: null).LoadingOverlayContentType);
        Assert.Equal("Spinner", new AsyncPopupParams("Shop", loadingOverlayContentType: "Spinner").LoadingOverlayContentType);
    }
}
