-- A small JSON reader for the sample's login answers, loaded with require("sample.json"). It reads
-- objects, arrays, strings (with escapes, \u as UTF-8), numbers, true, false and null (as nil), and
-- returns nil and a reason for anything else, so a server's odd answer is shown, never raised.
local json = {}

local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local function skip(text, i)
  return text:find("[^ \t\r\n]", i) or #text + 1
end

local readValue

local function readString(text, i)
  local out, j = {}, i + 1
  while true do
    local c = text:sub(j, j)
    if c == "" then return nil, "unfinished string" end
    if c == '"' then return table.concat(out), j + 1 end
    if c == "\\" then
      local e = text:sub(j + 1, j + 1)
      if e == "u" then
        local code = tonumber(text:sub(j + 2, j + 5), 16)
        if not code then return nil, "bad \\u escape" end
        out[#out + 1] = utf8.char(code)
        j = j + 6
      elseif escapes[e] then
        out[#out + 1] = escapes[e]
        j = j + 2
      else
        return nil, "bad escape \\" .. e
      end
    else
      out[#out + 1] = c
      j = j + 1
    end
  end
end

local function readList(text, i, close, readItem)
  i = skip(text, i + 1)
  if text:sub(i, i) == close then return i + 1 end
  while true do
    local nextI, err = readItem(skip(text, i))
    if not nextI then return nil, err end
    i = skip(text, nextI)
    local c = text:sub(i, i)
    if c == close then return i + 1 end
    if c ~= "," then return nil, "expected ',' or '" .. close .. "' at " .. i end
    i = i + 1
  end
end

readValue = function(text, i)
  i = skip(text, i)
  local c = text:sub(i, i)
  if c == "{" then
    local object = {}
    local after, err = readList(text, i, "}", function(j)
      if text:sub(j, j) ~= '"' then return nil, "expected a member name at " .. j end
      local key, k = readString(text, j)
      if not key then return nil, k end
      k = skip(text, k)
      if text:sub(k, k) ~= ":" then return nil, "expected ':' at " .. k end
      local value, l = readValue(text, k + 1)
      if l == nil then return nil, value end
      object[key] = value
      return l
    end)
    if not after then return err end
    return object, after
  elseif c == "[" then
    local array = {}
    local after, err = readList(text, i, "]", function(j)
      local value, k = readValue(text, j)
      if k == nil then return nil, value end
      array[#array + 1] = value
      return k
    end)
    if not after then return err end
    return array, after
  elseif c == '"' then
    local s, after = readString(text, i)
    if not s then return after end
    return s, after
  end
  local literal = text:match("^%-?%d+%.?%d*[eE]?[%+%-]?%d*", i)
  if literal and #literal > 0 then return tonumber(literal), i + #literal end
  for word, value in pairs({ ["true"] = true, ["false"] = false, ["null"] = json.null }) do
    if text:sub(i, i + #word - 1) == word then return value, i + #word end
  end
  return "unexpected '" .. c .. "' at " .. i
end

-- The value null reads as, distinct from a missing member only where a caller asks.
json.null = nil

-- The value of a JSON text, or nil and the reason it is not JSON.
function json.decode(text)
  if type(text) ~= "string" then return nil, "not a text" end
  local value, after = readValue(text, 1)
  if after == nil then return nil, value end
  if skip(text, after) <= #text then return nil, "text after the value at " .. after end
  return value
end

return json
