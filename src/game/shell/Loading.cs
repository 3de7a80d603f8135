using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>A panel that hides itself once its own scene has finished loading.</summary>
public sealed class Loading : Behaviour
{
    bool listening;

    protected override void OnCreated()
    {
        Scenes.Loaded += SceneLoaded;
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) Scenes.Loaded -= SceneLoaded;
    }

    void SceneLoaded(Scene scene)
    {
        if (Entity.IsAlive() && Entity.Scene == scene) Entity.SetActive(false);
    }
}
