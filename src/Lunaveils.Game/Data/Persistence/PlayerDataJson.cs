using System.Reflection;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The JSON form of the player records (the cloud-save document): a record's members are its saved members, in
/// the order of their marks and under their own names; everything else is as the shared settings write it.
/// </summary>
public static class PlayerDataJson
{
    /// <summary>The shared settings (no type names written or honoured) with the plain-value converter of the reactive values.</summary>
    public static JsonSerializerSettings CreateSettings()
    {
        var settings = JsonSettings.Create(new ObscuredValueConverter());
        settings.ContractResolver = SavedMembersResolver.Instance;
        return settings;
    }

    private sealed class SavedMembersResolver : DefaultContractResolver
    {
        // One instance, so that the contracts it builds are kept for every document.
        public static readonly SavedMembersResolver Instance = new();

        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var members = base.GetSerializableMembers(objectType);
            foreach (var (member, _) in PlayerDataManager.SavedMembers(objectType))
                if (!members.Contains(member)) members.Add(member);
            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (member is not PropertyInfo saved || saved.GetCustomAttribute<SavedAttribute>() is not { } mark) return property;
            // As a [JsonProperty] with the mark's order would make it.
            property.Ignored = false;
            property.HasMemberAttribute = true;
            property.Order = mark.Order;
            property.Readable = saved.GetMethod is not null;
            property.Writable = saved.SetMethod is not null;
            return property;
        }
    }
}
