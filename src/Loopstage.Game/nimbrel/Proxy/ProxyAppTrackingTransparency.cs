namespace Nimbrel.Proxy;

/// <summary>The tracking-authorisation proxy. Android has no such prompt, so it holds no native object.</summary>
public sealed class ProxyAppTrackingTransparency : Proxy
{
}
