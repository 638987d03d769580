namespace Rewards;

/// <summary>A panel whose claim button asks for an offer's break.</summary>
public interface IClaimPanel
{
    event Action? ClaimButtonClicked;
}
