using System.Globalization;
using Brin;
using Karst.Engine;
using Karst.Engine.Json;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// Builds the operation-log records (log-in, role creation, level entry and exit, heartbeat) and
/// hands each, wrapped in its upload document, to <see cref="BrinRBIMgr.PutLog"/>, which returns at
/// once. Records are built on the calling thread (the main thread for script calls and the heartbeat).
/// </summary>
public class LogMgr : Singleton<LogMgr>
{
    public const string HeartStep = "b1000";

    /// <summary>
    /// The player's ID, empty until script code sets it; fills <c>roleid</c> of every record. Written by
    /// the main thread and read by upload threads without a lock.
    /// </summary>
    public string playerId = string.Empty;

    /// <summary>Where the local time and zone of the records come from.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Sends a log-in record: module "login", event "2050", with the device's IPv4 address.</summary>
    public void LoginRequest(string name, int diamond, int gold)
    {
        var record = new VaskLog_login
        {
            VaskLogGeneral = General("login", "2050"),
            rolename = name,
            ip = BrinTools.IP(BrinTools.address.IPv4),
            valueamount = diamond,
            gold = gold,
        };
        Send(record, record.VaskLogGeneral);
    }

    /// <summary>Sends a level record: module "pvefight", event "B4120" when the level is left, else "B4110".</summary>
    public void LogPvefight(int chapterid, int stageid, int result, LogLevelType levelType)
    {
        var record = new VaskLog_pvefight
        {
            VaskLogGeneral = General("pvefight", levelType == LogLevelType.Leave ? "B4120" : "B4110"),
            chapterid = chapterid.ToString(CultureInfo.InvariantCulture),
            stageid = stageid.ToString(CultureInfo.InvariantCulture),
            type = "1",
            level = "1",
            result = result.ToString(CultureInfo.InvariantCulture),
            stepNum = 0,
            score = 0,
        };
        Send(record, record.VaskLogGeneral);
    }

    /// <summary>Sends the heartbeat: the general block alone, module "playerHeart", event "b1000".</summary>
    public void HeartRequest()
    {
        var record = new VaskLog_PlayerHeart { logGeneral = General("playerHeart", HeartStep) };
        Send(record, record.logGeneral);
    }

    /// <summary>Sends a role-creation record: module "rolebuild", event "3025", no role name, gender 1. A failure is logged.</summary>
    public void CreateRoleRequest()
    {
        try
        {
            var record = new VaskLog_RoleCreate { logGeneral = General("rolebuild", "3025"), rolename = string.Empty, gender = 1 };
            Send(record, record.logGeneral);
        }
        catch (Exception e)
        {
            EngineLog.Error("CreateRoleRequest" + e);
        }
    }

    /// <summary>A new general block: the local time now, the application's version, the player ID, channel "101" and the local zone.</summary>
    public VaskLogGeneral CreateGeneralMsg()
    {
        var now = Clock.GetLocalNow();
        return new VaskLogGeneral
        {
            time = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            appkey = string.Empty,
            version = Application.Version,
            module = string.Empty,
            normversion = string.Empty,
            stepnumid = string.Empty,
            serverId = string.Empty,
            gamechannel = "101",
            userid = string.Empty,
            roleid = playerId,
            rolelevel = 0,
            factionid = "0",
            deviceid = string.Empty,
            grade = "0",
            // "%z": the offset in whole hours with its sign and no leading zero (UTC+8, UTC-5, UTC+0).
            timezone = "UTC" + now.ToString("%z", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The upload document: a one-element JSON array of the wrapper, compact, U+0001 written \u0001.</summary>
    public string GetModellLogOneJson(ModelLogOne modelLogOne) => JsonMapper.ToJson(new[] { modelLogOne });

    private VaskLogGeneral General(string module, string step)
    {
        var general = CreateGeneralMsg();
        general.module = module;
        general.stepnumid = step;
        return general;
    }

    private void Send(VaskLogBase record, VaskLogGeneral general)
    {
        record.moduleName = general.module;
        var document = GetModellLogOneJson(new ModelLogOne { model = general.module, list = [record.ToString()!] });
        BrinRBIMgr.Instance.PutLog(document);
    }
}
