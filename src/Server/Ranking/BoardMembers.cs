using System.Buffers.Binary;
using VorpoBalloon.Server.Storage;

namespace VorpoBalloon.Server.Ranking;

/// <summary>
/// The members of a board's sorted set. Every member has the score 0, so Redis orders them by their
/// bytes alone, and each part is written big-endian so that byte order is the board's order: an
/// entry is "e", the value counted down from the highest, the time the score was reached, the
/// score's id and the account; it ranks before every other member, so its rank is the player's
/// rank. Beside each entry sits its account's pointer, "p", the account and the entry's ranking
/// part, so that the one key finds a player's entry. "r" and a generation mark a board that is whole,
/// and "w…" a shadow set that is being filled, in which "f" and an account marks one dropped while it fills.
/// </summary>
internal static class BoardMembers
{
    public const int EntryLength = 1 + RankingLength + 8;
    private const int RankingLength = 4 + 8 + 8;

    /// <summary>The pointer of a player's place; the board's scripts make the entry from it.</summary>
    public static byte[] Pointer(ScorePlace place)
    {
        var pointer = new byte[1 + 8 + RankingLength];
        pointer[0] = (byte)'p';
        BinaryPrimitives.WriteInt64BigEndian(pointer.AsSpan(1), place.AccountId);
        var ranking = pointer.AsSpan(9);
        BinaryPrimitives.WriteUInt32BigEndian(ranking, (uint)(int.MaxValue - place.Value));
        // The sign bit flipped makes signed times order as their bytes do.
        BinaryPrimitives.WriteUInt64BigEndian(ranking[4..], (ulong)place.At.ToUnixTimeMilliseconds() ^ (1UL << 63));
        BinaryPrimitives.WriteInt64BigEndian(ranking[12..], place.ScoreId);
        return pointer;
    }

    /// <summary>The account part of a pointer, which the scripts search by.</summary>
    public static byte[] Account(long accountId)
    {
        var account = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(account, accountId);
        return account;
    }

    /// <summary>What tells a board to drop the account's entry, whatever it is.</summary>
    public static byte[] Forget(long accountId) => [(byte)'x', .. Account(accountId)];

    /// <summary>An entry's score id, account and value; throws <see cref="FormatException"/> on anything else.</summary>
    public static (long ScoreId, long AccountId, int Value) ReadEntry(ReadOnlySpan<byte> entry)
    {
        if (entry.Length != EntryLength || entry[0] != (byte)'e')
        {
            throw new FormatException("A board member that is no entry was read as one.");
        }

        var value = int.MaxValue - (long)BinaryPrimitives.ReadUInt32BigEndian(entry[1..]);
        return value < 0
            ? throw new FormatException("A board entry holds no valid score.")
            : (BinaryPrimitives.ReadInt64BigEndian(entry[13..]), BinaryPrimitives.ReadInt64BigEndian(entry[21..]), (int)value);
    }
}
