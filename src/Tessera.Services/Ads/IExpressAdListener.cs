namespace Tessera.Services.Ads;

/// <summary>Receives the answer to a banner load.</summary>
public interface IExpressAdListener
{
    void OnError(int code, string message);

    void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads);
}
