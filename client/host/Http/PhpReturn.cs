namespace VX.Core
{
    public static partial class PHPTool
    {
        /// <summary>A delivered reply: the caller's tag, the address posted to and the reply text.</summary>
        public class PhpReturn
        {
            public string reqSign;
            public string phpAddress;
            public string jsonText;

            public PhpReturn(string reqSign, string phpAddress, string jsonText)
            {
                this.reqSign = reqSign;
                this.phpAddress = phpAddress;
                this.jsonText = jsonText;
            }
        }
    }
}

namespace LuaFramework
{
    public static partial class SDKPHPTool
    {
        /// <summary>A delivered reply: the caller's tag, the address posted to and the reply text.</summary>
        public class PhpReturn
        {
            public string reqSign;
            public string phpAddress;
            public string jsonText;

            public PhpReturn(string reqSign, string phpAddress, string jsonText)
            {
                this.reqSign = reqSign;
                this.phpAddress = phpAddress;
                this.jsonText = jsonText;
            }
        }
    }
}
