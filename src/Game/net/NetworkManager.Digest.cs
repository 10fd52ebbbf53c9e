using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Net.Api;

public partial class NetworkManager
{
    /// <summary>
    /// The client-state digest of a record: MD5 hex of its text; null for a null record or a
    /// record without text, "" for an empty text.
    /// </summary>
    public static string CreateHash(UpdatedStatus updatedStatus)
    {
        if (updatedStatus?.data == null) return null;
        var hash = HashUtil.CreateMD5(updatedStatus.data);
        if (ApiConstants.NETWORK_TRACE_LOG)
        {
            Log.Info(string.Format("updateStatusRow.data={0}", updatedStatus.data));
            Log.Info(string.Format("hash={0}", hash));
        }
        return hash;
    }
}
