using SmallCity.Shell;

namespace SmallCity.Frontend.Popups;

/// <summary>The dimmer and the popups that menus and level-end pages open: rate (with feedback behind it), share and the watch-again offer.</summary>
public static class PopupSet
{
    public static void Build(Platform.Entity canvas)
    {
        Showblackbg.Build(canvas);
        RatePopup.Build(canvas);
        SharePopup.Build(canvas);
        FeedBackPopup.Build(canvas);
        watchVideoAgain.Build(canvas);
    }
}
