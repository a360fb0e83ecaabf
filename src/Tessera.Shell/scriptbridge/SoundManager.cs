using System.Collections;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// Background music on the audio source of the manager's own object, one-shot sound effects at positions, a
/// cache of loaded clips, and the two switches kept in the preference store.
/// </summary>
[StoredName("Tessera.SoundManager")]
public sealed class SoundManager : Manager
{
    /// <summary>Preference key: background music on (1) or off.</summary>
    public const string BackSoundKey = "Tessera_BackSound";

    /// <summary>Preference key: sound effects on (1) or off.</summary>
    public const string SoundEffectKey = "Tessera_SoundEffect";

    /// <summary>Name of the objects that play one effect and are destroyed after it.</summary>
    public const string OneShotName = "One shot audio";

    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> effect = new(StringComparer.Ordinal);
    private AudioSource? audio;
    private float effectVolum = 1f;

    /// <summary>The cached clip, else the asset loaded synchronously (cached when it loaded).</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (sounds.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var clip = ResManager?.LoadAsset<AudioClip>(path, null);
        if (clip is not null)
        {
            sounds[path] = clip;
        }

        return clip;
    }

    /// <summary>"Tessera_BackSound" reads 1 (a missing key reads 1).</summary>
    public bool CanPlayBackSound() => Prefs.GetInt(BackSoundKey, 1) == 1;

    /// <summary>"Tessera_SoundEffect" reads 1 (a missing key reads 1).</summary>
    public bool CanPlaySoundEffect() => Prefs.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// Starts the looping track <paramref name="name"/>, or keeps it when it already plays; with
    /// <paramref name="canPlay"/> false stops the music, drops the clip and clears memory.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var source = Music;
        if (canPlay && !(source.Clip is { } playing && name.Contains(playing.Name, StringComparison.Ordinal)))
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }

        if (canPlay)
        {
            return;
        }

        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>Volume of the music, 0 to 1.</summary>
    public void SetBacksoundVolume(float v) => Music.Volume = v;

    /// <summary>Volume of effects started from now on.</summary>
    public void SetEffectVolume(float v) => effectVolum = v;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>; null when effects are off or there is no clip.</summary>
    public AudioSource? Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect() || clip is null)
        {
            return null;
        }

        return PlayClipAtPoint(clip, position, effectVolum);
    }

    /// <summary>Plays the clip <paramref name="name"/> at the origin and records the first source started for that name.</summary>
    public void PlayEffect(string name)
    {
        var source = Play(LoadAudioClip(name), Vector3.Zero);
        if (source is not null)
        {
            effect.TryAdd(name, source);
        }
    }

    /// <summary>Silences the recorded source of <paramref name="name"/> (when it still exists) and forgets it.</summary>
    public void StopEffect(string name)
    {
        if (!effect.Remove(name, out var source))
        {
            return;
        }

        if (!source.IsDestroyed && source.Enabled)
        {
            source.Enabled = false;
        }
    }

    /// <summary>Whether the recorded source of <paramref name="name"/> still plays; an entry whose object is gone is dropped.</summary>
    public bool IsEffectPlaying(string name)
    {
        if (!effect.TryGetValue(name, out var source))
        {
            return false;
        }

        if (source.IsDestroyed)
        {
            effect.Remove(name);
            return false;
        }

        return source.IsPlaying;
    }

    /// <summary>Stops the music and forgets the recorded effects, as at a fresh start; the loaded clips stay cached.</summary>
    internal void StopAll()
    {
        effect.Clear();
        if (audio is { IsDestroyed: false } music)
        {
            music.Stop();
            music.Clip = null;
        }
    }

    protected override void OnCreate() => audio = GetComponent<AudioSource>();

    private AudioSource Music => audio is { IsDestroyed: false } a
        ? a
        : throw new InvalidOperationException("SoundManager: the manager object '" + Name + "' has no audio source for the music.");

    // Sound plays in unscaled time, so the object goes after the clip's length of unscaled time at any time scale
    // (a paused game too); frame time, not the wall clock, so it follows the engine's clock.
    private static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume)
    {
        var go = new SceneObject(OneShotName);
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        source.StartRoutine(DestroyAfter(go, clip.Length));
        return source;
    }

    private static IEnumerator DestroyAfter(SceneObject go, float seconds)
    {
        var end = Time.UnscaledTime + seconds;
        yield return new WaitUntil(() => Time.UnscaledTime >= end);
        Destroy(go);
    }
}
