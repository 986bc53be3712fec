/*
 * Creates tasks, attaches a PNG to them and lists top-level tasks over a REST interface, awaiting
 * one web request at a time. AsanaClient holds the token, project and address and hands itself to
 * the request objects, which read them back for the URL and the authorization header. A create
 * call lets the caller's builder fill the payload, posts it, reads the new task's id from the
 * answer and only then uploads the texture under that id. A failed request comes back as a
 * response with Success false, while an unreadable answer to a create call surfaces as an
 * exception from the awaited task.
 */
using System.Text;
using System.Text.Json.Nodes;
using Fellwright.Engine;
using Fellwright.Engine.Json;
using Fellwright.Platform.Http;

namespace TaviGames.Development.AsanaIntegration
{
    /// <summary>A scheme and a parameter; its text form is what the "Authorization" header carries.</summary>
    public sealed class AuthenticationHeaderValue
    {
        public AuthenticationHeaderValue(string scheme, string parameter)
        {
            Scheme = scheme;
            Parameter = parameter;
        }

        public string Scheme { get; }
        public string Parameter { get; }

        /// <summary>The header's value: the token is in it, so it goes into the header and nowhere else.</summary>
        internal string HeaderText => Scheme + " " + Parameter;

        // Never the token: a stray log line or debugger view shows the scheme only.
        public override string ToString() => Scheme + " ***";
    }

    public static class AsanaUtility
    {
        public const string TASKS_PATH = "/api/1.0/tasks";
        public const string ATTACHMENTS_PATH = "/api/1.0/attachments";
        public const string AUTH_HEADER_NAME = "Authorization";

        /// <summary>
        /// Trailing slashes are trimmed because the path starts with one, so a base address gives
        /// the same endpoint with or without a slash at its end.
        /// </summary>
        public static string TasksEndpoint(string apiBase) => apiBase.TrimEnd('/') + TASKS_PATH;

        public static string AttachmentsEndpoint(string apiBase) => apiBase.TrimEnd('/') + ATTACHMENTS_PATH;
    }

    public static class WebRequestTaskExtensions
    {
        /// <summary>The request's outcome as an awaitable; its continuation runs on the main thread, where the request completes.</summary>
        public static Task<(bool Success, string Text)> AsTask(this WebRequest request)
        {
            // Continuations are not forced to run asynchronously, so an awaiting method can resume
            // inside the TrySet call, on the thread that raised Completed.
            var source = new TaskCompletionSource<(bool, string)>();
            // The handler is attached before Send below, so a completion raised during Send itself
            // is not missed.
            request.Completed += r =>
            {
                // An exception in this handler is passed into the task; otherwise the source would
                // stay unset and the awaiting method would never resume.
                try
                {
                    if (!r.IsDone)
                    {
                        source.TrySetException(new InvalidOperationException("the web request completed but is not done"));
                        return;
                    }
                    // A protocol error prefers the body and falls back to Error when the body is
                    // empty; other failures prefer Error and use the body only when Error is null.
                    if (r.Result == WebRequestResult.Success) source.TrySetResult((true, r.ResponseText));
                    // An error status carries the service's own error document in its body.
                    else if (r.Result == WebRequestResult.ProtocolError) source.TrySetResult((false, string.IsNullOrEmpty(r.ResponseText) ? r.Error ?? "" : r.ResponseText));
                    else source.TrySetResult((false, r.Error ?? r.ResponseText));
                }
                catch (Exception e)
                {
                    source.TrySetException(e);
                }
            };
            request.Send();
            return source.Task;
        }
    }

    public sealed class AsanaTaskInfo
    {
        public string Id = "";
        public string Name = "";
        public bool HasParent;
    }

    /// <summary>
    /// Success speaks for the task alone: a failed image upload leaves it true and shows only in
    /// the two image members.
    /// </summary>
    public sealed class AsanaTaskCreateResponse
    {
        public bool Success;
        /// <summary>
        /// Set from the presence of a texture, so it is also true when creation failed and no
        /// upload was tried.
        /// </summary>
        public bool HadImageToUpload;
        public bool ImageUploadSuccess;
        public string Message = "Uninitialized Response";
        /// <summary>
        /// Keeps this text unless an upload ran to its end, so read it together with
        /// HadImageToUpload.
        /// </summary>
        public string ImageUploadMessage = "Uninitialized Image Upload Message";
    }

    public sealed class AsanaTasksGetResponse
    {
        public bool Success;
        /// <summary>
        /// Stays null whenever Success is false, so check that first.
        /// </summary>
        public IEnumerable<AsanaTaskInfo>? Tasks;
    }

    /// <summary>
    /// ToJson copies these fields by hand; a new one reaches the service only when it is added
    /// there as well.
    /// </summary>
    public sealed class AsanaTaskCreatePayloadData
    {
        public string? parent;
        public string? name;
        public string? notes;
        public string? assignee;
    }

    public sealed class AsanaTaskCreatePayload
    {
        public AsanaTaskCreatePayloadData data = new();

        /// <summary>Every member always present, null when unset, in the service's order.</summary>
        public string ToJson() => JsonModel.ToCompactString(new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["parent"] = data.parent,
                ["name"] = data.name,
                ["notes"] = data.notes,
                ["assignee"] = data.assignee,
            },
        });
    }

    /// <summary>
    /// The builder callback starts from this narrower view, but each method returns the concrete
    /// class, so AddAssignee and AddParent become reachable after the first call, as in
    /// AddName(name).AddParent(id).
    /// </summary>
    public interface IAsanaTaskCreateRequest
    {
        AsanaTaskCreateRequest AddName(string name);
        AsanaTaskCreateRequest AddDescription(string description);
        AsanaTaskCreateRequest AddTexture(Texture2D? texture);
    }

    public sealed class AsanaTaskCreateRequest : IAsanaTaskCreateRequest
    {
        private readonly AsanaTaskCreatePayload _payload = new();
        private readonly AsanaClient _asanaClient;
        private Texture2D? _texture;

        internal AsanaTaskCreateRequest(AsanaClient client) => _asanaClient = client;

        internal AsanaTaskCreatePayload Payload => _payload;

        public AsanaTaskCreateRequest AddName(string name)
        {
            _payload.data.name = name;
            return this;
        }

        public AsanaTaskCreateRequest AddDescription(string description)
        {
            _payload.data.notes = description;
            return this;
        }

        /// <summary>
        /// The texture stays out of the JSON payload; Send uploads it in a second request once the
        /// task has an id. Null means no upload.
        /// </summary>
        public AsanaTaskCreateRequest AddTexture(Texture2D? texture)
        {
            _texture = texture;
            return this;
        }

        /// <summary>
        /// A blank id is ignored and an earlier one kept, so this call cannot clear an assignee;
        /// AddParent follows the same rule.
        /// </summary>
        public AsanaTaskCreateRequest AddAssignee(string? assigneeId)
        {
            if (!string.IsNullOrWhiteSpace(assigneeId)) _payload.data.assignee = assigneeId;
            return this;
        }

        public AsanaTaskCreateRequest AddParent(string? parentId)
        {
            if (!string.IsNullOrWhiteSpace(parentId)) _payload.data.parent = parentId;
            return this;
        }

        internal async Task<AsanaTaskCreateResponse> Send()
        {
            using var request = WebRequest.Post(AsanaUtility.TasksEndpoint(_asanaClient.ApiBase), Encoding.UTF8.GetBytes(_payload.ToJson()));
            request.SetRequestHeader("Content-Type", "text/plain");
            request.SetRequestHeader(AsanaUtility.AUTH_HEADER_NAME, _asanaClient.AuthHeaderValue.HeaderText);
            var (success, text) = await request.AsTask();
            var response = new AsanaTaskCreateResponse
            {
                Success = success,
                Message = success ? "Task Created Successfully" : text,
                HadImageToUpload = _texture is not null,
            };
            // On failure the text is an error message or document without a task id, so the method
            // must leave before parsing it.
            if (!success) return response;
            // An unreadable answer fails the awaitable: the caller's continuation reports it.
            string taskId = JsonModel.ParseObject(text)["data"]!["gid"]!.GetValue<string>();
            // The upload writes its outcome into the same response. An exception from it fails
            // this whole call although the task already exists on the service.
            if (_texture is not null) await _asanaClient.ImageUploadHandler.UploadImage(taskId, _texture, response);
            return response;
        }
    }

    public sealed class AsanaTasksGetRequest
    {
        private readonly AsanaClient _asanaClient;

        internal AsanaTasksGetRequest(AsanaClient client) => _asanaClient = client;

        internal async Task<AsanaTasksGetResponse> Send()
        {
            // Asking for parent.name matters beyond the name: TryParseTasks rejects the whole list
            // if an item has no parent key.
            string url = AsanaUtility.TasksEndpoint(_asanaClient.ApiBase) + "?project=" + _asanaClient.ProjectId + "&opt_fields=name,parent.name";
            using var request = WebRequest.Get(url);
            request.SetRequestHeader("Content-Type", "text/plain");
            request.SetRequestHeader(AsanaUtility.AUTH_HEADER_NAME, _asanaClient.AuthHeaderValue.HeaderText);
            var (success, text) = await request.AsTask();
            var response = new AsanaTasksGetResponse { Success = success };
            if (success)
            {
                // A request that succeeded with an unreadable body is turned into Success false,
                // so callers never get Success true with null Tasks.
                response.Success = TryParseTasks(text, out var tasks);
                if (response.Success) response.Tasks = tasks;
            }
            return response;
        }

        /// <summary>
        /// Collects the items of the "data" array, then hands out those without a parent. It is all
        /// or nothing: one malformed item gives false and null tasks.
        /// </summary>
        public static bool TryParseTasks(string tasksJson, out IEnumerable<AsanaTaskInfo>? tasks)
        {
            tasks = null;
            try
            {
                var all = new List<AsanaTaskInfo>();
                foreach (var element in JsonModel.ParseObject(tasksJson)["data"]!.AsArray())
                {
                    var item = element!.AsObject();
                    // The key must be present, though its value may be null: a null parent marks a
                    // top-level task, an object marks a subtask, and a missing key would leave
                    // that undecided.
                    if (!item.ContainsKey("parent")) return false;
                    all.Add(new AsanaTaskInfo
                    {
                        Id = item["gid"]!.GetValue<string>(),
                        Name = item["name"]!.GetValue<string>(),
                        HasParent = item["parent"] is not null,
                    });
                }
                // The filter is lazy and runs again on each enumeration, over a list that nothing
                // changes after this point.
                tasks = all.Where(t => !t.HasParent);
                return true;
            }
            catch (Exception e) when (e is FormatException or JsonModelException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
            {
                // The out value is still null here, because it is assigned only once each item has
                // been read.
                return false;
            }
        }
    }

    public sealed class AsanaImageUploadHandler
    {
        private readonly AsanaClient _asanaClient;

        internal AsanaImageUploadHandler(AsanaClient client) => _asanaClient = client;

        /// <summary>
        /// Attaches the texture, encoded as PNG, to an existing task and reports through the
        /// response passed in, since the method itself returns no result.
        /// </summary>
        public async Task UploadImage(string taskId, Texture2D texture, AsanaTaskCreateResponse response)
        {
            var form = new WebForm();
            form.AddField("parent", taskId);
            form.AddBinaryData("file", texture.EncodeToPNG(), "screenshot.png", "image/png");
            using var request = WebRequest.Post(AsanaUtility.AttachmentsEndpoint(_asanaClient.ApiBase), form);
            request.SetRequestHeader(AsanaUtility.AUTH_HEADER_NAME, _asanaClient.AuthHeaderValue.HeaderText);
            var (success, text) = await request.AsTask();
            response.ImageUploadSuccess = success;
            response.ImageUploadMessage = success ? "Image Uploaded Successfully" : text;
        }
    }

    /// <summary>
    /// A small client of the task tracker's REST interface: create a task (with a screenshot) and
    /// list the project's top-level tasks. With a placeholder token, project or address it is not
    /// configured and sends nothing.
    /// </summary>
    public sealed class AsanaClient
    {
        public const string NotConfiguredMessage = "The task tracker is not configured (its token, project or address is a placeholder); nothing was sent";

        /// <summary>
        /// Read only by IsConfigured; the requests take the token from AuthHeaderValue.
        /// </summary>
        private readonly string _personalAccessToken;

        public AsanaClient(string personalAccessToken, string projectId, string apiBase)
        {
            _personalAccessToken = personalAccessToken;
            ProjectId = projectId;
            ApiBase = apiBase;
            AuthHeaderValue = new AuthenticationHeaderValue("Bearer", personalAccessToken);
            ImageUploadHandler = new AsanaImageUploadHandler(this);
        }

        public string ProjectId { get; }
        public string ApiBase { get; }
        public AuthenticationHeaderValue AuthHeaderValue { get; }
        public AsanaImageUploadHandler ImageUploadHandler { get; }

        public bool IsConfigured => DevSecrets.AllSet(_personalAccessToken, ProjectId, ApiBase);

        public string ASANA_TASKS_ENDPOINT => AsanaUtility.TasksEndpoint(ApiBase);

        /// <summary>
        /// The builder runs synchronously and even when nothing is configured, so its exceptions
        /// reach the caller directly and not through the task. The unconfigured response has
        /// Success false and the explaining message.
        /// </summary>
        public Task<AsanaTaskCreateResponse> CreateAsanaTask(Action<IAsanaTaskCreateRequest> builder)
        {
            var request = new AsanaTaskCreateRequest(this);
            builder(request);
            if (!IsConfigured) return Task.FromResult(new AsanaTaskCreateResponse { Message = NotConfiguredMessage });
            return request.Send();
        }

        /// <summary>
        /// Lists the tasks that have no parent themselves. When not configured, the result is
        /// Success false with null Tasks and no message.
        /// </summary>
        public Task<AsanaTasksGetResponse> GetParentTasks()
        {
            if (!IsConfigured) return Task.FromResult(new AsanaTasksGetResponse());
            return new AsanaTasksGetRequest(this).Send();
        }
    }
}
