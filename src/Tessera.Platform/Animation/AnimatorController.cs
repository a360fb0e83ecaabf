using Tessera.Platform.Content;

namespace Tessera.Platform.Animation;

/// <summary>The clips an animator can play (each a state of its clip's name) and the parameters it declares; the first clip plays first.</summary>
public sealed class AnimatorController : Asset
{
    public List<AnimationClip> AnimationClips { get; } = [];

    public List<AnimatorControllerParameter> Parameters { get; } = [];

    public AnimationClip? FindClip(string name) => AnimationClips.Find(c => c.Name == name);

    public void AddClip(AnimationClip clip) => AnimationClips.Add(clip ?? throw new ArgumentNullException(nameof(clip)));

    public void AddParameter(string name, AnimatorControllerParameterType type) => Parameters.Add(new AnimatorControllerParameter(name, type));
}
