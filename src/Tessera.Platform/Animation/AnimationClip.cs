using Tessera.Platform.Content;

namespace Tessera.Platform.Animation;

/// <summary>A named animation of a given length in seconds, with events at times within it.</summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length >= 0 ? length : throw new ArgumentOutOfRangeException(nameof(length), length, "A clip cannot be shorter than 0 seconds.");
    }

    public float Length { get; }

    /// <summary>Starts over at the end instead of holding the last frame.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Time < 0 || e.Time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(e), e.Time, "An event of '" + Name + "' must lie within its " + Length + " seconds.");
        }

        var index = _events.FindLastIndex(x => x.Time <= e.Time) + 1;
        _events.Insert(index, e);
    }
}
