namespace SmallCity.Platform;

/// <summary>Keeps the camera it sits on at the player's field of view, so a change shows on the next frame.</summary>
public sealed class FieldOfViewSetting : Behaviour
{
    Camera? camera;

    protected override void OnCreated() => Apply();

    protected override void OnLateFrame() => Apply();

    void Apply()
    {
        camera ??= Entity.GetComponent<Camera>();
        if (camera is { Orthographic: false }) camera.FieldOfView = Engine.Current.Settings.FieldOfView;
    }
}
