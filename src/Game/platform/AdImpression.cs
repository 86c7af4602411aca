namespace Pimo.Game;

/// <summary>One ad impression as the ads service reports it; revenue is absent when the network does not tell.</summary>
public sealed record AdImpression(string AdNetwork, string AdUnit, string InstanceName, double? Revenue = null);
