using Bellwisp.Engine.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Core;

/// <summary>The machine economy: money buys slots, gems buy parts, balls fill the machine's gem store.</summary>
public static partial class GlobalSettings
{
    /// <summary>Store capacity per slot and per ball.</summary>
    public const int GemsPerSlotAndBall = 250;

    /// <summary>Offline accrual: one gem per slot and ball every this many seconds.</summary>
    public const float SecondsPerOfflineGem = 60f;

    public const string ReminderTitle = "Bellwisp";

    public const string ReminderText = "Collect your gems";

    /// <summary>How far ahead of the last menu visit the reminder is scheduled.</summary>
    public static readonly TimeSpan ReminderDelay = TimeSpan.FromHours(6);

    /// <summary>The cap of the machine's gem store: slots × balls × 250, held at the 32-bit top.</summary>
    public static int MaxMachineGems => Saturating.Multiply((long)MachineData.Slots * PlayerData.Balls, GemsPerSlotAndBall);

    /// <summary>Buys the next slot with money, if affordable; the new slot carries part 0.</summary>
    public static void BuySlot()
    {
        if (MachineIsFull)
        {
            return; // a machine past the cap would be cut back at the next start
        }
        int price = Content().Slots!.GetNext(MachineData.Slots).GoldPrice;
        if (PlayerData.Money < price)
        {
            return;
        }
        PlayerData.Money -= price;
        SaveSystem.SavePlayer(PlayerData);
        MachineData.Slots += 1;
        MachineData.Parts.Add(0);
        SaveSystem.SaveMachine(MachineData);
        RaiseSlotAdded();
    }

    /// <summary>The most slots a machine may have; a saved machine with more is cut back when read.</summary>
    public const int MaxMachineSlots = MachineRepair.MaxSlots;

    /// <summary>True when the machine has as many slots as it may.</summary>
    public static bool MachineIsFull => MachineData.Slots >= MaxMachineSlots;

    /// <summary>Buys <paramref name="part"/> with gems, if affordable; buying an owned part again charges again.</summary>
    public static void BuyPart(int part)
    {
        int price = Content().Parts!.Parts[part].GemPrice;
        if (PlayerData.Gems < price)
        {
            return;
        }
        PlayerData.Gems -= price;
        SaveSystem.SavePlayer(PlayerData);
        MachineData.Unlocked.Add(part);
        SaveSystem.SaveMachine(MachineData);
    }

    /// <summary>Shows <paramref name="part"/> on <paramref name="slot"/> for preview; nothing is stored.</summary>
    public static void ChangePart(int slot, int part) => RaisePartChanged(slot, part);

    /// <summary>Fits <paramref name="part"/> to <paramref name="slot"/> in the saved record (ownership is the shop's test).</summary>
    public static void UsePart(int slot, int part)
    {
        MachineData.Parts[slot] = part;
        SaveSystem.SaveMachine(MachineData);
    }

    /// <summary>Adds gems a ball picked up, up to the cap; moves the stamp and saves even at the cap.</summary>
    public static void AddMachineGems(int gems)
    {
        MachineData.Gems = Math.Min(Saturating.Add(MachineData.Gems, gems), MaxMachineGems);
        MachineData.GemsChangeTime = Clock().UnixSeconds;
        SaveSystem.SaveMachine(MachineData);
    }

    /// <summary>
    /// Entering the menu: credits one gem per minute per slot and ball since the stamp (up to the cap), moves the
    /// stamp to now, saves, and schedules the reminder 6 hours ahead.
    /// </summary>
    public static void UpdateMachineGems()
    {
        var clock = Clock();
        long now = clock.UnixSeconds;
        if (MachineData.GemsChangeTime > 0)
        {
            // A device clock set back before the stamp would otherwise take earned gems away.
            long elapsed = Math.Max(0L, now - MachineData.GemsChangeTime);
            // In doubles: a long absence times a large machine must not wrap round to a negative count.
            double accrued = elapsed * ((double)MachineData.Slots * PlayerData.Balls) / SecondsPerOfflineGem;
            MachineData.Gems = (int)Math.Min(MachineData.Gems + Math.Floor(accrued), MaxMachineGems);
        }
        MachineData.GemsChangeTime = now;
        SaveSystem.SaveMachine(MachineData);
        NotificationsManager.Send(ReminderTitle, ReminderText, clock.UtcNow + ReminderDelay);
    }

    /// <summary>Moves the store into the purse after a watched "machine_gems" video; nothing while it is empty.</summary>
    public static void CollectGems()
    {
        if (MachineData.Gems <= 0)
        {
            return;
        }
        AdsManager.ShowRewarded(AdPlacement.MachineGems, OnCollectVideo);
    }

    private static void OnCollectVideo(bool watched)
    {
        if (!watched)
        {
            return;
        }
        // Read now, not when the video was asked for: gems gathered while it played are collected too.
        // A purse at the 32-bit top takes what fits; the rest stays in the machine rather than being lost.
        int gems = Math.Min(MachineData.Gems, int.MaxValue - Math.Max(PlayerData.Gems, 0));
        RaiseGemsAdded(gems);
        PlayerData.Gems += gems;
        MachineData.Gems -= gems;
        MachineData.GemsChangeTime = Clock().UnixSeconds;
        SaveSystem.SavePlayer(PlayerData);
        SaveSystem.SaveMachine(MachineData);
    }

    private static Balance Content() =>
        StartUp.Instance?.Balance ?? throw new InvalidOperationException("The machine economy needs the start-up controller's content.");

    private static WallClock Clock() =>
        StartUp.Instance?.Engine.WallClock ?? throw new InvalidOperationException("The machine economy reads the time from the running engine.");
}
