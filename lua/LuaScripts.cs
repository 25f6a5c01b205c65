/*
 * Holds two Lua programs as string constants, to be run inside the VM, and no host logic of its
 * own. Runtime takes the host's callbacks as chunk arguments, builds the table B of binding
 * functions from them, narrows the standard library and stores B under
 * package.loaded["luainterop"]. Prelude fetches B from there, so Runtime has to run first. It then
 * adds classes, events and coroutine waits, which move only when something calls B.update,
 * B.lateupdate, B.fixedupdate and B.endofframe. Failures travel as return values from host
 * callbacks and become Lua errors in Runtime's wrappers, while failing listeners and coroutines go
 * to B.report.
 */
namespace LuaInterop;

/// <summary>The bridge's own Lua code: the binding runtime and the start-up prelude.</summary>
internal static class LuaScripts
{
    /// <summary>
    /// The chunk's ten arguments are bound by position, so whoever runs it must pass them in
    /// exactly the order of its first line. E is compared by equality: a callback whose first
    /// result equals E has failed and its second result is the message. The wrappers raise that at
    /// level 2, which blames the script line that made the call. wrap(f, n) takes a fixed-parameter
    /// wrapper for n from 0 to 5 and the varargs one for nil or larger counts. Either way one
    /// result reaches the script and further ones are dropped.
    /// </summary>
    public const string Runtime = """
local E, objgc, objtostring, cget, cset, clen, ccall, hostload_c, keepwaiting_c, report_c = ...
local error, rawget, rawset, setmetatable, type, tostring, pairs, ipairs = error, rawget, rawset, setmetatable, type, tostring, pairs, ipairs
local traceback = debug.traceback
local B = {}

-- A host callback returns (E, message) instead of raising; raise it here, in Lua.
local function wrapv(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end
-- fixed parameters where every overload takes the same count: no varargs on the hot path
local fixed = {
  [0] = function(f) return function() local r, m = f() if r == E then error(m, 2) end return r end end,
  function(f) return function(a) local r, m = f(a) if r == E then error(m, 2) end return r end end,
  function(f) return function(a, b) local r, m = f(a, b) if r == E then error(m, 2) end return r end end,
  function(f) return function(a, b, c) local r, m = f(a, b, c) if r == E then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d) local r, m = f(a, b, c, d) if r == E then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d, e) local r, m = f(a, b, c, d, e) if r == E then error(m, 2) end return r end end,
}
local function wrap(f, n)
  local w = n and fixed[n]
  if w then return w(f) end
  return wrapv(f)
end
B.wrap = wrap
B.cache = setmetatable({}, { __mode = "v" })
B.traceback = function(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

local function path(name)
  local t = _G
  for seg in name:gmatch("[^%.]+") do
    local n = rawget(t, seg)
    if n == nil then n = {}; rawset(t, seg, n) end
    t = n
  end
  return t
end

local function notfound(name, k)
  return ("member '%s' not found in %s"):format(tostring(k), name)
end

local recs, order = {}, {}

function B.class(def)
  local name = def.name
  local cls = path(name)
  rawset(cls, 0, def.id)
  local methods, getters, setters = {}, {}, {}
  local arity = def.arity
  for k, f in pairs(def.methods) do methods[k] = wrap(f, arity[k]) end
  for k, f in pairs(def.getters) do getters[k] = f end
  for k, f in pairs(def.setters) do setters[k] = f end
  local sgetters, ssetters = def.sgetters, def.ssetters
  for k, f in pairs(def.statics) do rawset(cls, k, wrap(f, arity["." .. k])) end
  for k, v in pairs(def.values) do rawset(cls, k, v) end
  -- a type without a constructor may offer a static New (a delegate maker): calling the type runs it
  local ctor = def.ctor and wrap(def.ctor) or (def.statics.New and wrap(def.statics.New, arity[".New"]))
  if def.ctor then rawset(cls, "New", ctor) end
  setmetatable(cls, {
    __index = function(t, k)
      local g = sgetters[k]
      if g then local r, m = g(); if r == E then error(m, 2) end return r end
      local im = methods[k]
      if im ~= nil then return im end
      error(notfound(name, k), 2)
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s then local r, m = s(v); if r == E then error(m, 2) end return end
      error(notfound(name, k), 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
    __tostring = function() return name end,
  })
  local mt = { __name = name }
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g then local r, e = g(o); if r == E then error(e, 2) end return r end
    error(notfound(name, k), 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s then local r, e = s(o, v); if r == E then error(e, 2) end return end
    error(notfound(name, k), 2)
  end
  if def.kind ~= "value" then mt.__gc = objgc; mt.__tostring = objtostring end
  for k, f in pairs(def.ops) do mt[k] = wrap(f) end
  local rec = { name = name, base = def.base, methods = methods, getters = getters, setters = setters, mt = mt }
  recs[name] = rec
  order[#order + 1] = rec
  return mt, cls
end

-- Inherited members: each class holds its own and, once everything is bound, its bases'.
function B.finish()
  local done = {}
  local function resolve(rec)
    if done[rec] then return end
    done[rec] = true
    local b = rec.base and recs[rec.base]
    if not b then return end
    resolve(b)
    for k, v in pairs(b.methods) do if rec.methods[k] == nil then rec.methods[k] = v end end
    for k, v in pairs(b.getters) do if rec.getters[k] == nil then rec.getters[k] = v end end
    for k, v in pairs(b.setters) do if rec.setters[k] == nil then rec.setters[k] = v end end
    for k, v in pairs(b.mt) do if rec.mt[k] == nil then rec.mt[k] = v end end
  end
  for _, rec in ipairs(order) do resolve(rec) end
end

B.objmt = {
  __index = function(o, k) error(notfound(objtostring(o), k), 2) end,
  __newindex = function(o, k) error(notfound(objtostring(o), k), 2) end,
  __gc = objgc, __tostring = objtostring, __name = "object",
}

local collcalls = {}
for _, op in ipairs({ "Add", "Remove", "RemoveAt", "Clear", "Contains", "ContainsKey", "ToTable" }) do
  collcalls[op] = function(...)
    local r, m = ccall(op, ...)
    if r == E then error(m, 2) end
    return r
  end
end
B.collmt = {
  __index = function(o, k)
    local m = collcalls[k]
    if m then return m end
    local r, e = cget(o, k)
    if r == E then error(e, 2) end
    return r
  end,
  __newindex = function(o, k, v)
    local r, e = cset(o, k, v)
    if r == E then error(e, 2) end
  end,
  __len = function(o)
    local r, e = clen(o)
    if r == E then error(e, 2) end
    return r
  end,
  __gc = objgc, __tostring = objtostring, __name = "collection",
}
B.typemt = B.objmt

-- require and dofile go through the host's reader first.
local hostload = wrap(hostload_c)
B.hostload = hostload
local loaders = package.loaders
table.insert(loaders, 2, function(name)
  return hostload(name)
end)
dofile = function(name)
  local f = hostload(name)
  if type(f) ~= "function" then error("cannot open " .. tostring(name) .. (f or ""), 2) end
  return f()
end
B.keepwaiting = wrap(keepwaiting_c)
B.report = function(m) report_c(tostring(m)) end



-- No C modules or scripts from the working directory.
local function strip(p)
  local out = {}
  for seg in p:gmatch("[^;]+") do
    if seg:sub(1, 2) ~= "./" then out[#out + 1] = seg end
  end
  return table.concat(out, ";")
end
package.path = strip(package.path)
package.cpath = strip(package.cpath)

-- Only text reaches the VM from scripts: byte code comes solely from the packer's bundles, which the
-- host checks against the file list before it loads them itself.
local rawload, rawloadfile, select, find = load, loadfile, select, string.find
local function textonly(f, err, from)
  if f then return f end
  if type(err) == "string" and find(err, "wrong mode", 1, true) then
    return nil, "refused: byte code is not loaded from " .. tostring(from) .. " (only the host's checked script bundles hold byte code)"
  end
  return nil, err
end
function load(chunk, name, mode, env, ...)
  local f, err
  if select("#", ...) > 0 or env ~= nil then f, err = rawload(chunk, name, "t", env)
  else f, err = rawload(chunk, name, "t") end
  return textonly(f, err, type(chunk) == "string" and "load" or "a load reader")
end
function loadstring(s, name)
  local f, err = rawload(s, name, "t")
  return textonly(f, err, "loadstring")
end
function loadfile(file, mode, env)
  local f, err
  if env ~= nil then f, err = rawloadfile(file, "t", env) else f, err = rawloadfile(file, "t") end
  return textonly(f, err, file or "stdin")
end

-- Module searchers: the Lua one loads text only, the C ones look in the system module folders only,
-- whatever a script wrote into package.path or package.cpath.
local searchpath, syscpath = package.searchpath, package.cpath
local function luasearcher(name)
  local file, err = searchpath(name, package.path)
  if not file then return err end
  local f, e = loadfile(file)
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, e), 0) end
  return f
end
local function pinned(searcher)
  return function(name)
    local saved = package.cpath
    package.cpath = syscpath
    local ok, r = pcall(searcher, name)
    package.cpath = saved
    if not ok then error(r, 0) end
    return r
  end
end
-- preload, host, Lua, C, C root
loaders[3] = luasearcher
loaders[4] = pinned(loaders[4])
loaders[5] = pinned(loaders[5])

-- No native code from scripts: the game and the modules the host opens (cjson, lpeg, socket) need no
-- library of their own, and ffi reaches any memory and any library, so it is not offered at all.
package.loadlib = function(path)
  return nil, "refused: scripts load no native library (" .. tostring(path) .. ")", "open"
end
package.preload.ffi = nil
package.loaded.ffi = nil
-- Nor commands: a shell started from a script could run whatever the refusals above keep out.
os.execute = function(cmd)
  return nil, "refused: scripts run no commands (" .. tostring(cmd) .. ")"
end
io.popen = function(cmd)
  return nil, "refused: scripts run no commands (" .. tostring(cmd) .. ")"
end

-- The debug library would hand back what the wrappers above keep from scripts (the raw loaders as
-- upvalues, a C loader as the caller of a load reader, the registry). Scripts keep what they use it
-- for: tracebacks, function information without the function itself, and hooks.
do
  local d, rawgetinfo = debug, debug.getinfo
  local function getinfo(a, ...)
    local info
    -- a level counts from the caller, as if this wrapper were not there
    if type(a) == "number" then info = rawgetinfo(a + 1, ...) else info = rawgetinfo(a, ...) end
    if type(info) == "table" then info.func = nil end
    return info
  end
  debug = {
    traceback = d.traceback, getinfo = getinfo, sethook = d.sethook, gethook = d.gethook,
    getmetatable = d.getmetatable, setmetatable = d.setmetatable, getfenv = d.getfenv, setfenv = d.setfenv,
  }
  package.loaded.debug = debug
end

-- the profiler behind AttachProfiler/DetachProfiler: call counts and time per function
package.preload["luainterop.profiler"] = function()
  local P = { records = {}, running = false }
  local clock, getinfo, sethook = os.clock, debug.getinfo, debug.sethook
  local stack = {}
  local function key(info) return (info.short_src or "?") .. ":" .. (info.linedefined or 0) .. " " .. (info.name or "?") end
  local function hook(ev)
    local info = getinfo(2, "Sn")
    if not info then return end
    if ev == "call" or ev == "tail call" then
      local k = key(info)
      local r = P.records[k]
      if not r then r = { name = k, calls = 0, time = 0 }; P.records[k] = r end
      r.calls = r.calls + 1
      stack[#stack + 1] = { r, clock() }
    elseif #stack > 0 then
      local top = stack[#stack]
      stack[#stack] = nil
      top[1].time = top[1].time + (clock() - top[2])
    end
  end
  function P.start(self) if not P.running then P.running = true; sethook(hook, "cr") end end
  function P.stop(self) if P.running then sethook(); P.running = false; stack = {} end end
  function P.clear(self) P.records = {} end
  function P.report(self)
    local list = {}
    for _, r in pairs(P.records) do list[#list + 1] = r end
    table.sort(list, function(a, b) return a.time > b.time end)
    return list
  end
  return P
end

-- Lookups and stores that may run metamethods (a strict _G, a class's __index) run protected from
-- the host: an error there must never unwind through host frames.
function B.lookup(...)
  local t = _G
  for i = 1, select("#", ...) do
    local ty = type(t)
    if ty ~= "table" and ty ~= "userdata" then return nil end
    t = t[(select(i, ...))]
  end
  return t
end
function B.index(t, k) return t[k] end
function B.setindex(t, k, v) t[k] = v end

package.loaded["luainterop"] = B
return B
""";

    /// <summary>
    /// Instances come from c.new or its alias c.New. Each instance has its class as metatable, and
    /// the class falls back to its base, so o.ctor finds an inherited constructor. Only the nearest
    /// one runs: a derived ctor that needs its base's has to call it through super. Event:Remove
    /// matches the function and the self object together and removes the first match, so a listener
    /// added with an object must be removed with the same object.
    /// </summary>
    public const string Prelude = """
local B = package.loaded["luainterop"]
local setmetatable, pairs, ipairs, xpcall, type, tostring, error = setmetatable, pairs, ipairs, xpcall, type, tostring, error
local traceback, cotraceback = B.traceback, debug.traceback

-- classes: class(name, base) returns a table whose call makes instances and runs ctor
function class(name, base)
  local c = { __cname = name, super = base }
  c.__index = c
  if base then setmetatable(c, { __index = base }) end
  c.new = function(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  c.New = c.new
  return c
end

-- events: multicast lists of functions (optionally with self); a failing listener is logged, the rest still run
local Event = {}
Event.__index = Event
function Event.new(name)
  return setmetatable({ name = name, list = {}, adds = nil, busy = false }, Event)
end
local function sameh(h, fn, obj) return h[1] == fn and h[2] == obj end
function Event:Add(fn, obj)
  if type(fn) ~= "function" then error("Event:Add expects a function", 2) end
  local h = { fn, obj }
  if self.busy then self.adds = self.adds or {}; self.adds[#self.adds + 1] = h
  else self.list[#self.list + 1] = h end
  return h
end
function Event:Remove(fn, obj)
  for i, h in ipairs(self.list) do
    if sameh(h, fn, obj) then h.dead = true; if not self.busy then table.remove(self.list, i) end return end
  end
  if self.adds then for i, h in ipairs(self.adds) do if sameh(h, fn, obj) then table.remove(self.adds, i) return end end end
end
function Event:Clear() self.list = {}; self.adds = nil end
function Event:Count() return #self.list end
function Event:__call(...)
  self.busy = true
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if not h.dead then
      local ok, err
      if h[2] ~= nil then ok, err = xpcall(h[1], traceback, h[2], ...) else ok, err = xpcall(h[1], traceback, ...) end
      if not ok then B.report(err) end
    end
  end
  self.busy = false
  local j = 1
  for i = 1, #list do local h = list[i]; if not h.dead then list[j] = h; j = j + 1 end end
  for i = #list, j, -1 do list[i] = nil end
  if self.adds then for _, h in ipairs(self.adds) do list[#list + 1] = h end self.adds = nil end
end
_G.event = Event.new
_G.Event = Event

UpdateBeat = Event.new("Update")
LateUpdateBeat = Event.new("LateUpdate")
FixedUpdateBeat = Event.new("FixedUpdate")
EndOfFrameBeat = Event.new("EndOfFrame")

-- waiting routines, driven by the host's frame driver
local Routines = { frame = 0, time = 0, utime = 0, waiting = {}, eof = {} }
B.routines = Routines
local running = coroutine.running
local cyield, cresume, ccreate, cstatus = coroutine.yield, coroutine.resume, coroutine.create, coroutine.status

local function resume(co, ...)
  local ok, err = cresume(co, ...)
  if not ok then B.report(cotraceback(co, tostring(err))) end
end

function coroutine.start(f, ...)
  local co = ccreate(f)
  resume(co, ...)
  return co
end

local function park(kind, value)
  local co = running()
  if not co then error("coroutine." .. kind .. " outside a coroutine", 3) end
  Routines.waiting[#Routines.waiting + 1] = { co = co, kind = kind, value = value }
  return cyield()
end

function coroutine.wait(seconds) return park("time", Routines.time + (seconds or 0)) end
function coroutine.waitrealtime(seconds) return park("utime", Routines.utime + (seconds or 0)) end
function coroutine.step(frames) return park("frame", Routines.frame + (frames or 1)) end
function coroutine.www(request) return park("www", request) end
function coroutine.waitforendofframe()
  local co = running()
  if not co then error("coroutine.waitforendofframe outside a coroutine", 2) end
  Routines.eof[#Routines.eof + 1] = co
  return cyield()
end
function coroutine.stop(co)
  for _, w in ipairs(Routines.waiting) do if w.co == co then w.dead = true end end
end

local keepwaiting = B.keepwaiting
local function due(w)
  if w.dead then return true end
  local k = w.kind
  if k == "time" then return Routines.time >= w.value
  elseif k == "utime" then return Routines.utime >= w.value
  elseif k == "frame" then return Routines.frame >= w.value
  elseif k == "www" then
    local ok, waiting = pcall(keepwaiting, w.value)
    return not ok or not waiting
  end
  return true
end

-- called by the frame driver
function B.update(dt, udt)
  Routines.frame = Routines.frame + 1
  Routines.time = Routines.time + dt
  Routines.utime = Routines.utime + udt
  local list = Routines.waiting
  if #list > 0 then
    Routines.waiting = {}
    for i = 1, #list do
      local w = list[i]
      if due(w) then
        if not w.dead and cstatus(w.co) == "suspended" then resume(w.co) end
      else
        Routines.waiting[#Routines.waiting + 1] = w
      end
    end
  end
  UpdateBeat(dt, udt)
end
function B.lateupdate() LateUpdateBeat() end
function B.fixedupdate(fdt) FixedUpdateBeat(fdt) end
function B.endofframe()
  local list = Routines.eof
  if #list > 0 then
    Routines.eof = {}
    for i = 1, #list do if cstatus(list[i]) == "suspended" then resume(list[i]) end end
  end
  EndOfFrameBeat()
end
""";
}
