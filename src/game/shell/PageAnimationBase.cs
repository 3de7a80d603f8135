using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

// API outline for the page framework work in progress; the bodies are being written now.
public class PageAnimationBase : Behaviour
{
    public enum AnimDirection { top = 0, bottom = 1, left = 2, right = 3, none = 4 }

    public Entity?[] btns = Array.Empty<Entity?>();
    public Entity?[] HElements = Array.Empty<Entity?>();
    public Entity?[] VElements = Array.Empty<Entity?>();
    public Vector3 bgPos;
    public Vector3[] buttonScales = Array.Empty<Vector3>(), HElementScales = Array.Empty<Vector3>(), VElementScales = Array.Empty<Vector3>();
    public AnimDirection direction = AnimDirection.top;
    public int YVal = 7;
    public UiImage? bg;
    public bool neeFade;
    public bool ignoreTimeScale;
    public TweenArgs? hashTab, hashTab2;
    public Entity? Poup2;
    public TweenArgs? hashTabnew1, hashTabnew2;
    public AnimDirection direction2 = AnimDirection.top;
    public float Yvalunew = 10;
    public Vector3 Popup2pos;
    public int XElementsPos = 1200;
    public int YElementPos = -1200;
    public float XElementDelay = 0.07f;
    public bool[] individualDelays = new bool[3];
    public float thisDelay;
    public bool isPopup;
    public Rgba clr;

    public void Initialzepage() { }
    public void Open(bool needStoreBtn, bool needSetttingBtn) { }
    public void CloseMe(bool shouldShowAll) { }
    public void DisableIt() { }
}
