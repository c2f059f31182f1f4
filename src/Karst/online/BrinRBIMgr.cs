using System.Globalization;
using Brin;
using Karst.Engine.Json;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// Uploads operation-log documents to the log server: each upload runs on a new thread of its own,
/// signed with a token over the local time, the player ID and the signing key of the player settings
/// (the key itself is never sent). No queue, no retry: a failed upload is lost.
/// </summary>
public class BrinRBIMgr : Singleton<BrinRBIMgr>
{
    public const string PutLogAction = "put_vasklog";

    /// <summary>The log server's data path, between the base address and the action.</summary>
    public const string DataPath = "/Tarn_Game_Data_Server_war//";

    /// <summary>Logged at information level when the server accepted an upload.</summary>
    public const string SentMessage = " 打点发送成功 ";

    /// <summary>Logged as an error when an upload finds no player ID.</summary>
    public const string NoPlayerIdMessage = "登录信息id获取失败";

    /// <summary>Logged once as a warning when uploads stop reaching the log server (again only after one got through).</summary>
    public const string DroppedMessage = "Operation logs do not reach the log server, so they are dropped (no retry): ";

    // 1 while failed uploads have been reported and none has got through since; touched by HTTP worker threads.
    private int droppedReported;

    /// <summary>Where the local time of the token comes from.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Told of every upload thread as it starts (tests follow the threads the uploads make).</summary>
    internal Action<Thread>? UploadThreadStarted { get; set; }

    /// <summary>Starts the upload of <paramref name="postData"/> with <see cref="LogReadCall"/> as reply handler; returns at once. Any thread.</summary>
    public void PutLog(string postData)
    {
        try
        {
            RequestAction(PutLogAction, postData, LogReadCall);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>Starts a new thread that signs and posts <paramref name="postData"/> to <paramref name="actionType"/>; the reply reaches <paramref name="_calBack"/> on an HTTP worker thread.</summary>
    public void RequestAction(string actionType, string postData, HttpAsyncCallback _calBack)
    {
        var upload = new Thread(() => Upload(actionType, postData, _calBack)) { IsBackground = true, Name = "Log upload" };
        upload.Start();
        UploadThreadStarted?.Invoke(upload);
    }

    /// <summary>
    /// The reply handler: logs <see cref="SentMessage"/> when the reply is a result with code 1. A failed
    /// upload (no reply, an error status) is dropped; the first of a run of them is reported once with
    /// <see cref="DroppedMessage"/> and the reason, so that a log server that is down is noticed without
    /// a warning per record. Any other reply is ignored. Runs on an HTTP worker thread.
    /// </summary>
    public void LogReadCall(int execCode, string callbackJsonData, object? callBackParas)
    {
        if (execCode != 0)
        {
            if (Interlocked.Exchange(ref droppedReported, 1) == 0)
            {
                Log.PrintWarning(DroppedMessage + callbackJsonData);
            }
            return;
        }
        Interlocked.Exchange(ref droppedReported, 0);
        OperationResult? result;
        try
        {
            result = JsonMapper.ToObject<OperationResult>(callbackJsonData);
        }
        catch (JsonReadException)
        {
            return;
        }
        if (result?.resultCode == 1)
        {
            EngineLog.Info(SentMessage);
        }
    }

    private void Upload(string actionType, string postData, HttpAsyncCallback callback)
    {
        try
        {
            var settings = PlayerSettings.Current;
            var map = new OrderedDictionary<string, string>
            {
                ["date"] = Clock.GetLocalNow().DateTime.Ticks.ToString(CultureInfo.InvariantCulture),
                ["playerID"] = LogMgr.Instance.playerId,
                ["sign"] = settings.LogSigningKey,
            };
            if (string.IsNullOrEmpty(map["playerID"]))
            {
                EngineLog.Error(NoPlayerIdMessage);
                return;
            }
            var token = BrinTools.MakeToken(map)!;
            // The token takes the key's place, so the query reads date, playerID, token.
            var place = map.IndexOf("sign");
            map.RemoveAt(place);
            map.Insert(place, "token", token);
            map["playerID"] = BrinTools.UrlEncode(map["playerID"]);
            var url = settings.LogServerUrl + DataPath + actionType + "?" + BrinTools.genUrlParas(map);
            HttpHelper.HttpRequestAsync(url, postData, callback, null);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }
}
