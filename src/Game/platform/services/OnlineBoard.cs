namespace NovaRaid.Game.Platform;

public readonly record struct OnlineRow(long Rank, string Name, long Score, bool Own);

/// <summary>One board as the server last answered it: the top rows and the player's own rank with its neighbours.</summary>
public sealed record OnlineBoard(string BoardId, string Period, long Total, OnlineRow[] Top, long? OwnRank, long? OwnScore, OnlineRow[] Around);

/// <summary>The player's verified kill count and the server's achievement unlocks (ms since 1970, 0 = locked).</summary>
public sealed record OnlineAchievements(long Kills, long[] UnlockedAtMs);
