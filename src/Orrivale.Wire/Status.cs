/*
 * Carries the outcome of a request as a number and a message. The constants in Status supply
 * ResultPacket.status, and the two factories build the packet, one with Status.Ok and one with a
 * code the caller picks. The numbers travel in JSON, so both ends must agree on them.
 */
using System.Text.Json.Serialization;

namespace Orrivale.Wire;

/// <summary>"result_packet"."status" values. 0 is success; everything else is a refusal that changed nothing.</summary>
public static class Status
{
    public const int Ok = 0;
    /// <summary>Kept for peers that answer a plain failure.</summary>
    public const int Failed = 1;
    public const int NoParams = 2;
    public const int BadBase64 = 3;
    public const int BadJson = 4;
    public const int BadField = 5;
    public const int TooLarge = 6;

    public const int SocialTokenInvalid = 10;
    public const int SocialTokenExpired = 11;
    public const int SessionMissing = 12;
    public const int SessionInvalid = 13;
    public const int WrongUser = 14;
    public const int NotAdmin = 15;
    public const int UnknownUser = 16;

    public const int IdempotencyKeyMissing = 20;
    public const int IdempotencyKeyReused = 21;
    public const int NotEnoughCoins = 22;

    public const int LevelNotFound = 30;
    public const int LevelInvalid = 31;
    public const int UnknownTable = 32;

    public const int ServerError = 99;
}

public sealed class ResultPacket
{
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("message")] public string message { get; set; } = "";

    public static ResultPacket Ok() => new() { status = Status.Ok, message = "ok" };
    /// <summary>
    /// The caller passes a code other than Status.Ok, since 0 reads as success whatever the message
    /// says.
    /// </summary>
    public static ResultPacket Refuse(int status, string message) => new() { status = status, message = message };
}
