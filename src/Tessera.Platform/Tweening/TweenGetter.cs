namespace Tessera.Platform.Tweening;

/// <summary>Reads the current value of whatever a value tween drives; called once, when the tween begins.</summary>
public delegate T TweenGetter<T>();
