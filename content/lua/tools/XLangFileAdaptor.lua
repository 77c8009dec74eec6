-- The Lua side of the localisation tool (CS.BrennBattle.XLangFileAdaptor).
--
-- Language files: a source file's key holds "Chinese" (HeroLangChinese, not ...TraditionalChinese) and its
-- chunk returns a table from text key to the Chinese text. A translated file has the same name with
-- "Chinese" replaced by the language word (HeroLangEnglish) and the same keys.
--
-- The intermediate text lists every source file and its keys in order, one line a key:
--   #XLANG 1
--   @HeroLangChinese
--   Name<TAB>英雄
-- with backslash, tab, carriage return and line feed written as \\, \t, \r and \n.

BrennBattle = BrennBattle or {}
local M = {}
BrennBattle.XLangFileAdaptor = M

local SOURCE_WORD = "Chinese"
local HEADER = "#XLANG 1"

function M.Init(bridge)
	M.bridge = bridge
end

local function targetWord(langType)
	if langType == "EN" then return "English" end
	return "TraditionalChinese"
end

local function isSource(name)
	return name:find(SOURCE_WORD, 1, true) ~= nil and name:find("TraditionalChinese", 1, true) == nil
end

local function sortedKeys(t, filter)
	local keys = {}
	for k in pairs(t) do
		if type(k) == "string" and (not filter or filter(k)) then keys[#keys + 1] = k end
	end
	table.sort(keys)
	return keys
end

-- The table a language file's chunk returns; an error names the file when it is no such chunk.
local function readLanguageFile(name, text)
	local chunk, err = load(text, "=" .. name, "t", {})
	if not chunk then error("language file " .. name .. " does not compile: " .. err, 0) end
	local ok, result = pcall(chunk)
	if not ok then error("language file " .. name .. " failed: " .. tostring(result), 0) end
	if type(result) ~= "table" then error("language file " .. name .. " returns no table", 0) end
	return result
end

local escapes = { ["\\"] = "\\\\", ["\t"] = "\\t", ["\r"] = "\\r", ["\n"] = "\\n" }
local unescapes = { ["\\"] = "\\", t = "\t", r = "\r", n = "\n" }

local function escape(s) return (s:gsub("[\\\t\r\n]", escapes)) end
local function unescape(s) return (s:gsub("\\(.)", unescapes)) end

local function writeIntermediate(files)
	local lines = { HEADER }
	for _, file in ipairs(files) do
		lines[#lines + 1] = "@" .. file.name
		for _, key in ipairs(file.keys) do
			lines[#lines + 1] = escape(key) .. "\t" .. escape(file.texts[key])
		end
	end
	return table.concat(lines, "\n") .. "\n"
end

-- The files of an intermediate text in order: { name, keys = {...}, texts = { key = text } }.
local function readIntermediate(text)
	if type(text) ~= "string" or text:sub(1, #HEADER) ~= HEADER then error("not an intermediate text of this tool", 0) end
	local files, current = {}, nil
	local number = 0
	for line in text:gmatch("([^\n]*)\n") do
		number = number + 1
		if number > 1 and line ~= "" then
			if line:sub(1, 1) == "@" then
				current = { name = line:sub(2), keys = {}, texts = {} }
				files[#files + 1] = current
			else
				local key, value = line:match("^([^\t]*)\t(.*)$")
				if not key or not current then error("intermediate text line " .. number .. " is malformed", 0) end
				key = unescape(key)
				current.keys[#current.keys + 1] = key
				current.texts[key] = unescape(value)
			end
		end
	end
	return files
end

local function sourceFiles(sources)
	local files = {}
	for _, name in ipairs(sortedKeys(sources, isSource)) do
		local texts = readLanguageFile(name, sources[name])
		local keys = sortedKeys(texts)
		local strings = {}
		for _, key in ipairs(keys) do strings[key] = tostring(texts[key]) end
		files[#files + 1] = { name = name, keys = keys, texts = strings }
	end
	return files
end

-- The translations a target-language file among the sources already holds ({} when there is none).
local function existingTranslations(sources, sourceName, word)
	local target = sourceName:gsub(SOURCE_WORD, word)
	if sources[target] then return readLanguageFile(target, sources[target]) end
	return {}
end

-- Sources to (intermediate text, entries by file name, file names in order); an entry is
-- {Chinese text, the translation the language's file already has or "", key}.
function M.GenerateTranslateIntermediateFile(sources, _, langType)
	local word = targetWord(langType)
	local files = sourceFiles(sources)
	local entries, names = {}, {}
	for _, file in ipairs(files) do
		local done = existingTranslations(sources, file.name, word)
		local list = {}
		for _, key in ipairs(file.keys) do
			list[#list + 1] = { file.texts[key], done[key] ~= nil and tostring(done[key]) or "", key }
		end
		entries[file.name] = list
		names[#names + 1] = file.name
	end
	return writeIntermediate(files), entries, names
end

local function render(name, keys, texts)
	local lines = { "-- " .. name .. ": made by the localisation tool from the translation workbook.", "return {" }
	for _, key in ipairs(keys) do
		lines[#lines + 1] = string.format("\t[%q] = %q,", key, texts[key])
	end
	lines[#lines + 1] = "}"
	return table.concat(lines, "\n") .. "\n"
end

-- The translation of a key in a workbook table (column C), or nil.
local function translated(workbook, file, key)
	local row = workbook[file] and workbook[file][key]
	local text = row and row[2]
	if type(text) == "string" and text ~= "" then return text end
	return nil
end

-- (intermediate text, workbook table, "Chinese", target word) to { source file name = content }:
-- every key of the intermediate text, translated where the workbook has a translation, the source
-- text where it has none.
function M.GenLangFiles(text, workbook, sourceWord, word)
	local out = {}
	for _, file in ipairs(readIntermediate(text)) do
		local texts = {}
		for _, key in ipairs(file.keys) do texts[key] = translated(workbook, file.name, key) or file.texts[key] end
		out[file.name] = render((file.name:gsub(sourceWord, word)), file.keys, texts)
	end
	return out
end

-- (intermediate text, old workbook table, added workbook table) to (entries by file name, file names in
-- order); an entry is {Chinese text, old translation or "", added translation or "", key}.
function M.GenXLSFilesRescue(text, old, added)
	local entries, names = {}, {}
	for _, file in ipairs(readIntermediate(text)) do
		local list = {}
		for _, key in ipairs(file.keys) do
			list[#list + 1] = { file.texts[key], translated(old, file.name, key) or "", translated(added, file.name, key) or "", key }
		end
		entries[file.name] = list
		names[#names + 1] = file.name
	end
	return entries, names
end

-- (intermediate text, sources, language type) to the language's whole configuration in one Lua text:
-- every file of the intermediate text with the translations its language file holds.
function M.ExportTranslatedConfig(text, sources, langType)
	local word = targetWord(langType)
	local lines = { "-- The " .. word .. " texts, made by the localisation tool.", "return {" }
	for _, file in ipairs(readIntermediate(text)) do
		local done = existingTranslations(sources, file.name, word)
		lines[#lines + 1] = string.format("\t[%q] = {", (file.name:gsub(SOURCE_WORD, word)))
		for _, key in ipairs(file.keys) do
			lines[#lines + 1] = string.format("\t\t[%q] = %q,", key, done[key] ~= nil and tostring(done[key]) or file.texts[key])
		end
		lines[#lines + 1] = "\t},"
	end
	lines[#lines + 1] = "}"
	return table.concat(lines, "\n") .. "\n"
end

-- (folder map, nil): the language files of every folder; gives the number of folders and of entries.
function M.GenerateTranslateExcelFile(folders, _)
	local folderCount, entryCount = 0, 0
	for _, name in ipairs(sortedKeys(folders)) do
		folderCount = folderCount + 1
		for _, file in ipairs(sourceFiles(folders[name])) do entryCount = entryCount + #file.keys end
	end
	return folderCount, entryCount
end

return M
