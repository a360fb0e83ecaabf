namespace Tessera.Platform.Tweening;

/// <summary>Receives each frame's value of a value tween, the end value exactly on its last frame.</summary>
public delegate void TweenSetter<T>(T value);
