namespace Tessera.Services.Ads;

/// <summary>Receives the events of a banner once it is given to the native manager.</summary>
public interface IExpressAdInteractionListener
{
    void OnAdClicked();

    void OnAdShow();

    /// <summary>The player closed the banner (through its dislike button).</summary>
    void OnAdDismiss();

    /// <summary>The banner's view left the screen.</summary>
    void OnAdRemoved();

    void OnRenderFail(int code, string message);

    void OnRenderSuccess(float width, float height);
}
