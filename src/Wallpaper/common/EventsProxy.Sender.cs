// How a listener answers: a sender bound to one handler id makes each message with that id and
// the given message id, fills its payload and sends it through the hub.
namespace Corvane.Common;

public partial class EventsProxy
{
    public interface IEventsSender
    {
        void Send(string messageId, string value);

        void Send(string messageId, string[] values);

        void Send(string messageId, int value);

        void Send(string messageId, long value);

        void Send(string messageId, float value);

        void Send(string messageId, bool value);

        /// <summary>Parameters given as the flat key, value, key, value, ... list.</summary>
        void SendParameters(string messageId, string[] values);

        void Send(string messageId, IReadOnlyDictionary<string, string> parameters);
    }

    public class EventsSender : IEventsSender
    {
        protected readonly string handlerId;

        public EventsSender(string handlerId)
        {
            this.handlerId = handlerId;
        }

        public void Send(string messageId, string value) => SendWith(messageId, m => m.SetData(value));

        public void Send(string messageId, string[] values) => SendWith(messageId, m => m.SetData(values));

        public void Send(string messageId, int value) => SendWith(messageId, m => m.SetData(value));

        public void Send(string messageId, long value) => SendWith(messageId, m => m.SetData(value));

        public void Send(string messageId, float value) => SendWith(messageId, m => m.SetData(value));

        public void Send(string messageId, bool value) => SendWith(messageId, m => m.SetData(value));

        public void SendParameters(string messageId, string[] values) => SendWith(messageId, m => m.SetDataParameters(values));

        public void Send(string messageId, IReadOnlyDictionary<string, string> parameters) => SendWith(messageId, m => m.SetDataParameters(parameters));

        protected EventsProxyMessage createMessage(string messageId) => new(handlerId, messageId);

        private void SendWith(string messageId, Action<EventsProxyMessage> fill)
        {
            var message = createMessage(messageId);
            fill(message);
            EventsProxy.Send(message);
        }
    }
}
