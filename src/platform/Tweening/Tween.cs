namespace SmallCity.Platform;

/// <summary>
/// Tweens of the running engine, for game code. Each start takes a <see cref="TweenArgs"/> set, which may be
/// shared by many tweens, and returns a handle to the new tween.
/// </summary>
/// <example>
/// <code>
/// // Slide in from 7 units above the rest place, overshooting a little, even while paused.
/// var enter = new TweenArgs { Y = 7, Duration = 0.5f, Easing = Easing.OutBack, Local = true, IgnoreTimeScale = true };
/// Tween.MoveFrom(page.Entity, enter);
/// </code>
/// </example>
public static class Tween
{
    static TweenSystem Tweens => Engine.Current.Tweens;

    /// <summary>Moves <paramref name="entity"/> from where it is to the set's position (only the axes set).</summary>
    public static TweenHandle MoveTo(Entity entity, TweenArgs args) => Tweens.Move(entity, TweenForm.To, args);

    /// <summary>Puts <paramref name="entity"/> at the set's position at once, then moves it back to where it was.</summary>
    public static TweenHandle MoveFrom(Entity entity, TweenArgs args) => Tweens.Move(entity, TweenForm.From, args);

    /// <summary>
    /// Moves <paramref name="entity"/> by the set's offset along its own axes (unset axes offset 0). In local
    /// space the offset is in the parent's units, in world space in world units.
    /// </summary>
    public static TweenHandle MoveBy(Entity entity, TweenArgs args) => Tweens.Move(entity, TweenForm.By, args);

    /// <summary>Scales <paramref name="entity"/> from its local scale to the set's (only the axes set).</summary>
    public static TweenHandle ScaleTo(Entity entity, TweenArgs args) => Tweens.Scale(entity, TweenForm.To, args);

    /// <summary>Sets the local scale of <paramref name="entity"/> to the set's at once, then scales it back.</summary>
    public static TweenHandle ScaleFrom(Entity entity, TweenArgs args) => Tweens.Scale(entity, TweenForm.From, args);

    /// <summary>Multiplies the local scale of <paramref name="entity"/> by the set's factors (only the axes set).</summary>
    public static TweenHandle ScaleBy(Entity entity, TweenArgs args) => Tweens.Scale(entity, TweenForm.By, args);

    /// <summary>Turns <paramref name="entity"/> to the set's Euler angles in degrees, each the short way round.</summary>
    public static TweenHandle RotateTo(Entity entity, TweenArgs args) => Tweens.Rotate(entity, TweenForm.To, args);

    /// <summary>Turns <paramref name="entity"/> to the set's angles at once, then back to where it faced.</summary>
    public static TweenHandle RotateFrom(Entity entity, TweenArgs args) => Tweens.Rotate(entity, TweenForm.From, args);

    /// <summary>Turns <paramref name="entity"/> by the set's angles in degrees; whole turns count (360 spins once).</summary>
    public static TweenHandle RotateBy(Entity entity, TweenArgs args) => Tweens.Rotate(entity, TweenForm.By, args);

    /// <summary>
    /// Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="onValue"/> (or to the set's <see cref="TweenArgs.OnValue"/> / update method).
    /// The tween belongs to <paramref name="owner"/>: it pauses while the owner is inactive and ends with it.
    /// </summary>
    public static TweenHandle Value(Entity owner, float from, float to, TweenArgs args, Action<float>? onValue = null) =>
        Tweens.Value(owner, from, to, args, onValue);

    /// <summary>Stops every tween of <paramref name="entity"/> where it is, without completion calls.</summary>
    public static void Stop(Entity entity) => Tweens.Stop(entity);

    /// <summary>Stops the tweens of one kind on <paramref name="entity"/>.</summary>
    public static void Stop(Entity entity, TweenKind kind) => Tweens.Stop(entity, kind);

    /// <summary>Whether <paramref name="entity"/> has a tween running or waiting out its delay.</summary>
    public static bool IsRunning(Entity entity) => Tweens.IsRunning(entity);

    /// <summary>Whether <paramref name="entity"/> has a tween of one kind running or waiting.</summary>
    public static bool IsRunning(Entity entity, TweenKind kind) => Tweens.IsRunning(entity, kind);
}
