/*
 * Pins the JSON text of the host platform records, since the other side reads these exact keys.
 * Records are written with HostPlatformJson and compared as whole strings or endings, and one
 * resolver answer is read back the same way. SerializeList is tested as a round trip, because it
 * wraps a list in an object under "target" and refuses other shapes.
 */
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>The records' JSON forms: keys as the servers spell them, in order, numbers as numbers; the list wrapper.</summary>
public sealed class KTHostPlatformRecordsTests
{
    [Fact]
    public void Records_write_their_fields_in_order_with_the_servers_spellings()
    {
        // The odd spelling "channleId" is part of the wire format, so renaming the field would
        // break it. Unset strings are written as "" and are not left out.
        Assert.Equal("""{"productId":"p","channleId":"c","deviceId":"","mainChannelId":"","subChannelId":"","startType":"1"}""",
            HostPlatformJson.ToJson(new KTHostPlatformInitData { productId = "p", channleId = "c", startType = "1" }));
        // Only the tail is compared, which fixes the last three keys and their order.
        Assert.EndsWith("\"kt_secochannel\":\"\",\"languge\":\"zh\",\"host\":\"\"}", HostPlatformJson.ToJson(new KTHostPlatformHeaderData { languge = "zh" }));
        Assert.Equal("""{"order_id":"o1","pay_amount":12,"pay_amount_double":0.5,"currency_type":"CNY"}""",
            HostPlatformJson.ToJson(new KTHostPlatformPayUploadInfo { order_id = "o1", pay_amount = 12, pay_amount_double = 0.5, currency_type = "CNY" }));
        Assert.Equal("""{"errorCode":"","msg":"","isCancel":true}""", HostPlatformJson.ToJson(new KTHostPlatformErrorMsg { isCancel = true }));
    }

    [Fact]
    public void A_new_pay_record_is_empty_but_for_its_memo()
    {
        var pay = new KTSDKPayInfo();
        Assert.Equal("memo", pay.memo);
        // Reflection covers the public fields, so one added later without an empty string default
        // fails here.
        Assert.All(typeof(KTSDKPayInfo).GetFields().Where(f => f.Name != "memo"), f => Assert.Equal("", f.GetValue(pay)));
    }

    [Fact]
    public void The_resolver_answer_reads_by_name_and_ignores_unknown_keys()
    {
        // "extra" stands for a key the record doesn't have; reading must skip it and not throw.
        var result = HostPlatformJson.FromJson<KTHostPlatformAliDNSResult>(
            """{"Status":0,"TC":false,"Answer":[{"name":"a.test","TTL":60,"type":1,"data":"10.0.0.1","extra":1}]}""")!;

        Assert.Equal(0, result.Status);
        Assert.Equal(("a.test", 60, 1, "10.0.0.1"), (result.Answer[0].name, result.Answer[0].TTL, result.Answer[0].type, result.Answer[0].data));
    }

    [Fact]
    public void A_list_survives_the_trip_through_its_json_wrapper()
    {
        var hosts = new List<KTHostPlatformHost> { new() { host = "a.test" }, new() { host = "b.test" } };

        string json = SerializeList.ListToJson(hosts);
        var back = SerializeList.ListFromJson<KTHostPlatformHost>(json);

        Assert.Equal("""{"target":[{"host":"a.test"},{"host":"b.test"}]}""", json);
        Assert.Equal(["a.test", "b.test"], back.Select(h => h.host));
        // The unsorted input 3, 1, 2 shows that order is kept, and that plain values work as well
        // as records.
        Assert.Equal([3, 1, 2], SerializeList.ListFromJson<int>(SerializeList.ListToJson(new List<int> { 3, 1, 2 })));
    }

    /// <summary>
    /// A bare array, broken text and an object without "target" must fail alike. Assert.Throws
    /// takes the exact type, so even a subclass of JsonException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{}")]
    public void Text_that_is_not_a_wrapped_list_fails_as_the_reader_fails(string text) =>
        Assert.Throws<System.Text.Json.JsonException>(() => SerializeList.ListFromJson<int>(text));
}
