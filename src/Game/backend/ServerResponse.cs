namespace VorpoBalloon.Game;

// The backend's replies, decoded by exact member name into these public fields: the field names are the
// wire format, spelling included. A member that is missing from a reply leaves its field unset.

/// <summary>The base of every reply; "success" marks an account operation that went through.</summary>
public class ServerResponse
{
    public string? result;
}

public class LoginResponse : ServerResponse
{
    public LoginData? data;
}

public class PlayerInfo : ServerResponse
{
    public UserData? data;
}

public class LeaderboardResponse : ServerResponse
{
    public LeaderboardData? data;
}

public class RunResponse : ServerResponse
{
    public RunData? data;
}

public class DailySeedResponse : ServerResponse
{
    public DailySeedData? data;
}

public class ReviewResponse : ServerResponse
{
    public ReviewData? data;
}

public class ProgressResponse : ServerResponse
{
    /// <summary>The saved progress document, as JSON text.</summary>
    public string? progress;
}

public class ConfigResponse : ServerResponse
{
    public ConfigData[]? data;
}

public class ConfigKeyResponse : ServerResponse
{
    public ConfigData? data;
}

public class RowResponse : ServerResponse
{
    public Row[]? rows;
}

public class UserBoxResponse : ServerResponse
{
    public UserBox? box;
}

public class OpenBoxResponse : ServerResponse
{
    public Currency[]? currencies;
    public BoxCard[]? cards;
}

public class BoxResponse : ServerResponse
{
    public Box? box;
}

public class InventoryResponse : ServerResponse
{
    public InventoryContainer? response;
}

public class UnlockedFamilyRewardResponse : ServerResponse
{
    public Reward[]? rewards;
}

public class UserBoxDetailsResponse : ServerResponse
{
    public CardDetails? details;
}

public class UserCurrencies : ServerResponse
{
    public Currency[]? currencies;
}

public class CheckRowsResponse : ServerResponse
{
    public string? message;
}

public class RewardPurshaseResponse : ServerResponse
{
    public bool gotReward;
    public Reward? reward;
}

public class ObjectiveResponse : ServerResponse
{
    public ObjectiveData[]? objectives;
}

public class RankResponse : ServerResponse
{
    public int myScore;
}
