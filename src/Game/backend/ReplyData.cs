namespace VorpoBalloon.Game;

// The records nested inside the backend's replies; as with the replies, field names are member names.

/// <summary>An account as sign-up, retrieval and association return it.</summary>
public class LoginData
{
    /// <summary>The player token, kept under the preference "playerToken"; never written to the log.</summary>
    public string? token;
    public UserData? user;
}

/// <summary>A player's profile.</summary>
public class UserData
{
    public string? id;
    public string? name;
    public string? email;
    public string? onesignal_id;
    public string? timezone;
    public string? continent;
    public string? country;
    public Currency[]? currencies;
}

public class LeaderboardData
{
    /// <summary>Best first: an entry's place in the array is its rank.</summary>
    public LeaderboardUser[]? users;

    /// <summary>The player's own place on the board, 0 without a score there.</summary>
    public int rank;

    /// <summary>True when <see cref="rank"/> is the backend's estimate, not a count (a board of many millions).</summary>
    public bool rankApproximate;
}

public class LeaderboardUser
{
    public string? name;

    /// <summary>The score as text, shown as received.</summary>
    public string? score;
    public string? continent;
    public string? country;
    public string? city;
    public bool isCurrentUser;

    /// <summary>True when the backend replayed the run behind this score and it came out the same.</summary>
    public bool verified;

    /// <summary>The score's id, by which <see cref="GameService.GetRun"/> asks for a verified entry's run; none from a backend that keeps no runs.</summary>
    public string? scoreId;
}

/// <summary>A verified run as the backend hands it out: whose it is, its score as the board shows it, and its run record.</summary>
public class RunData
{
    public string? scoreId;
    public string? name;

    /// <summary>The score as text, as on the board.</summary>
    public string? score;

    /// <summary>The run record as the game that played it sent it with the score.</summary>
    public string? replay;

    /// <summary>The owner key its ranges were drawn with, in hex; empty for a run played without an account.</summary>
    public string? owner;
}

/// <summary>The player's runs that the backend holds for a moderator's review, each named by the SHA-256 (lowercase hex) of its record.</summary>
public class ReviewData
{
    public string[]? records;
}

/// <summary>Today's daily run as the backend hands it out: its UTC date (yyyy-MM-dd) and the seed everyone plays it on.</summary>
public class DailySeedData
{
    public string? day;
    public int seed;
}

/// <summary>One remote setting.</summary>
public class ConfigData
{
    public string? key;
    public string? value;
}

public class Currency
{
    public string? currencyName;
    public int value;
}

public class Row
{
    public int id;
    public string? created_at;
    public string? updated_at;
    public UserBox[]? boxes;
}

public class UserBox
{
    public int id;
    public int box_id;
    public string? startedAt;
    public int canOpen;
    public int timeLeft;
    public Box? box;
}

public class Box
{
    public int id;
    public string? title;
    public string? desc;
    public double timeToOpen;
    public string? custom_id;
}

public class BoxCard
{
    public string? custom_id;
    public string? name;
    public string? quality;
    public bool replace;
    public string? amount;
}

public class Card
{
    public int id;
    public int category_id;
    public string? title;
    public string? desc;
    public Quality? quality;
    public RewardBalance? reward_balance;
    public Currency[]? prices;
    public string? custom_id;
}

public class Quality
{
    public int id;
    public string? name;
}

public class RewardBalance
{
    public int reward_id;
    public int required_card_id;
    public int value;
}

public class InventoryContainer
{
    public Family[]? families;
    public UserCards[]? userCards;
}

public class Family
{
    public string? name;
    public Card[]? cards;
    public Reward? reward;
}

public class Reward
{
    public int id;
    public int category_id;
    public string? title;
    public string? desc;
    public string? quality_id;
    public string? custom_id;
    public bool hasReward;
}

public class UserCards
{
    public int card_id;
    public int value;
    public bool hasReward;
}

public class CardDetails
{
    public int id;
    public string? title;
    public string? custom_id;
    public int time;
    public Currency[]? awarededCurrency;
    public BoxCardBalance[]? balance;
}

public class BoxCardBalance
{
    public string? quality;
    public string? value;
}

public class ObjectiveData
{
    public string? name;
    public string? custom_id;
    public string? type;
    public int star1;
    public int star2;
    public int star3;
    public int priority;
    public string? desc;
    public int stars;
}
