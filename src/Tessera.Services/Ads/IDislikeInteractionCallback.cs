namespace Tessera.Services.Ads;

/// <summary>Receives the events of a banner's dislike dialog.</summary>
public interface IDislikeInteractionCallback
{
    void OnShow();

    void OnSelected(int index, string reason, bool enforce);

    void OnCancel();
}
