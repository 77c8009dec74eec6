using System.Globalization;
using System.Reflection;

public static partial class KTSDKHelper
{
    /// <summary>A pay request, sent to the plugin as JSON text.</summary>
    public sealed class KTSDKPayInfo
    {
        private string uid = "";
        private string uname = "";
        private string roleId = "";
        private string roleLevel = "";
        private string areaId = "";
        private string proId = "";
        private string proName = "";
        private string proNum = "";
        private string price = "";
        private string currency = "";
        private string memo = "memo";
        private string sdk_memo = "";
        private string rate = "";
        private string cpOrderId = "";

        public string Uid { get => uid; set => uid = value; }
        public string Uname { get => uname; set => uname = value; }
        public string RoleId { get => roleId; set => roleId = value; }
        public string RoleLevel { get => roleLevel; set => roleLevel = value; }
        public string AreaId { get => areaId; set => areaId = value; }
        public string ProId { get => proId; set => proId = value; }
        public string ProName { get => proName; set => proName = value; }
        public string ProNum { get => proNum; set => proNum = value; }
        public string Price { get => price; set => price = value; }
        public string Currency { get => currency; set => currency = value; }
        public string Memo { get => memo; set => memo = value; }
        public string SdkMemo { get => sdk_memo; set => sdk_memo = value; }
        public string Rate { get => rate; set => rate = value; }
        public string CPOrderId { get => cpOrderId; set => cpOrderId = value; }

        /// <summary>The fields that have text, by their field names, in declaration order.</summary>
        public string toJson() => RecordJson(this);
    }

    /// <summary>A share request, sent to the plugin as JSON text.</summary>
    public sealed class KTSDKShareContent
    {
        private string title = "";
        private string desc = "";
        private string image = "";
        private string imageUrl = "";
        private string thumbImage = "";
        private string thumbImageUrl = "";
        private string linkUrl = "";
        private int platform = KTSDKSharePlatform.Platform_None;
        private int type = KTSDKShareType.shareType_link;

        public string Title { get => title; set => title = value; }
        public string Desc { get => desc; set => desc = value; }
        public string Image { get => image; set => image = value; }
        public string ImageUrl { get => imageUrl; set => imageUrl = value; }
        public string ThumbImage { get => thumbImage; set => thumbImage = value; }
        public string ThumbImageUrl { get => thumbImageUrl; set => thumbImageUrl = value; }
        public string LinkUrl { get => linkUrl; set => linkUrl = value; }
        public int Platform { get => platform; set => platform = value; }
        public int Type { get => type; set => type = value; }

        /// <summary>The fields that have text, by their field names, in declaration order; the two numbers always.</summary>
        public string toJson() => RecordJson(this);
    }

    /// <summary>An advert request. Adverts are asked for with a string map; this record is kept for the plugin's form.</summary>
    public sealed class KTSDKAdInfo
    {
        private string uid = "";
        private int adType;

        public string Uid { get => uid; set => uid = value; }
        public int AdType { get => adType; set => adType = value; }

        public string toJson() => RecordJson(this);
    }

    /// <summary>
    /// Every instance field of a record, in declaration order, as a member named by the field; a field
    /// that is null or has no text is left out, so records never fail to write.
    /// </summary>
    private static string RecordJson(object record)
    {
        var fields = record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var members = new List<KeyValuePair<string, string?>>(fields.Length);
        foreach (var field in fields)
        {
            string? text = field.GetValue(record) switch
            {
                null => null,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var v => v.ToString(),
            };
            if (!string.IsNullOrEmpty(text)) members.Add(new(field.Name, text));
        }
        return KTJsonText.Object(members);
    }
}
