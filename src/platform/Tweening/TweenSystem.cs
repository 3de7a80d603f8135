namespace SmallCity.Platform;

/// <summary>Runs the engine's tweens once per frame.</summary>
public sealed partial class TweenSystem
{
    readonly Engine engine;

    internal TweenSystem(Engine engine) => this.engine = engine;

    internal void Update(float delta, float unscaledDelta) { }

    internal void ForgetEntity(Entity entity) { }
}
