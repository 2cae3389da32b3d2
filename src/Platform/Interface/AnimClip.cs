using System.Numerics;
using System.Reflection;
using System.Text;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

public enum AnimClip { None, Pulse, Bob, Spin, Shake }
