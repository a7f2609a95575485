/*
 * Checks how CopyFrom merges settings read from the tracker's JSON into local ones: a text left
 * out keeps the local value, while a flag left out counts as false and overwrites a local true.
 */
using StackSiege.Platform.Json;
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class ZorGmGameSettingsTests
{
    [Fact]
    public void Merging_copies_sent_texts_and_all_flags_but_keeps_the_local_minimum_and_persistence()
    {
        var local = new ZorGmGameSettings("com.stacksiege.game", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        // Leaves out legacy marketing and subscription, both true locally, and sends false for
        // persistence.
        var server = JsonFieldSerializer.Deserialize<ZorGmGameSettings>("{\"adjustGiftEvent\":\"gift\",\"liveTuneEnabled\":true,\"PersistentProgressEnabled\":false}");

        local.CopyFrom(server);

        Assert.Equal("gift", local.AdjustGiftEventToken);
        Assert.Equal("com.stacksiege.game", local.AppStoreId);
        Assert.Null(local.AdjustFirstOpenEventToken);
        Assert.True(local.LiveTuneEnabled);
        Assert.False(local.TrackProgress);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.False(local.SubscriptionEnabled);
        Assert.Equal(0f, local.MinClientVersion);
        // Persistence stays as set locally although the reply sent false.
        Assert.True(local.PersistentProgressEnabled);
    }

    [Fact]
    public void A_sent_minimum_version_and_store_id_replace_the_local_ones()
    {
        var local = new ZorGmGameSettings("local", false, false, false);

        local.CopyFrom(JsonFieldSerializer.Deserialize<ZorGmGameSettings>("{\"minClientVersion\":1.5,\"appStoreId\":\"server\",\"trackProgress\":true}"));

        // A sent 1.5 replaces the local minimum, which started at 0.
        Assert.Equal(1.5f, local.MinClientVersion);
        Assert.Equal("server", local.AppStoreId);
        Assert.True(local.TrackProgress);
    }
}
